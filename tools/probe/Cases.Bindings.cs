/*
 * Adds the binding cases to the probe's list; a case returns null when the program holds and a
 * short text of what went wrong when it does not. Scene writes a small level with one binding,
 * Bind loads it into a new engine and reads the errors, and EveryUnmarked repeats that across the
 * component registry. GrowingJoins needs no engine and works on JoinedTexts alone.
 */
using System.Reflection;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.UI;
namespace Lifeline.Tools;

/// <summary>Bindings: operations a level may not bind, and joins that would grow a text without end.</summary>
public static partial class Cases
{
    private static void Bindings(List<Case> list)
    {
        list.Add(new("bindings", "HitEvents to Orv_DebugManager.nextScene", () => Bind("HitEvents", "OnHit", "Orv_DebugManager", "nextScene", null)));
        list.Add(new("bindings", "button to Orv_DebugManagerExtension.Append 100 kB", () => Bind("UIButton", "OnClick", "Orv_DebugManagerExtension", "Append", "\"" + new string('x', 100_000) + "\"")));
        list.Add(new("bindings", "every public operation not marked bindable", EveryUnmarked));
        list.Add(new("bindings", "200 joins of a growing 100 kB text", GrowingJoins));
    }

    /// <summary>
    /// arg is pasted in as raw JSON, so a string must bring its own quotes; null leaves the field
    /// out. The binding sits on the second object, the objects[1] that Bind looks for.
    /// </summary>
    private static string Scene(string source, string field, string component, string method, string? arg) =>
        $$"""
        { "objects": [
          { "id": "tools", "components": [ { "type": "{{component}}" } ] },
          { "id": "b", "components": [ { "type": "{{source}}", "fields": {
            "{{field}}": [ { "target": { "ref": "tools" }, "component": "{{component}}", "method": "{{method}}"{{(arg == null ? "" : ", \"arg\": " + arg)}} } ] } } ] }
        ] }
        """;

    private static string? Bind(string source, string field, string component, string method, string? arg)
    {
        var (e, errors) = NewEngine(Program.RepoRoot() + "/content");
        e.Scenes.SetBuildList([SceneSource.FromJson("probe.json", Scene(source, field, component, method, arg))]);
        e.Scenes.LoadScene(0);
        e.RunFrame(Program.Dt);
        // One message must hold both the place and the refusal. Another load error, or none,
        // counts as bound, and the first error is shown.
        return errors.Any(m => m.Contains("probe.json: at objects[1]", StringComparison.Ordinal) && m.Contains("is not an operation a level may bind", StringComparison.Ordinal))
            ? null
            : "bound: " + string.Join(" / ", errors.Take(1));
    }

    private static string? EveryUnmarked()
    {
        var registry = GameContent.Registry;
        int tried = 0;
        foreach (string name in registry.Names.Order(StringComparer.Ordinal))
        {
            registry.TryGet(name, out var t);
            // Takes parameterless void methods, without property accessors or those of object, and
            // at most four names a type to bound the engines started.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public)
                .Where(m => m.ReturnType == typeof(void) && m.DeclaringType != typeof(object) && !m.IsSpecialName && m.GetParameters().Length == 0
                    && !m.IsDefined(typeof(BindableAttribute), true))
                .Select(m => m.Name).Distinct().Take(4))
            {
                // A type that cannot be constructed is left out whole, since the break ends its
                // loop.
                if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null)
                {
                    break;
                }
                tried++;
                if (Bind("UIButton", "OnClick", name, m, null) is { } bound)
                {
                    return $"{name}.{m} {bound}";
                }
            }
        }
        // A floor on the count, so a filter that matches almost nothing cannot pass.
        return tried > 100 ? null : $"only {tried} operations tried";
    }

    private static string? GrowingJoins()
    {
        string piece = new('x', 100_000), text = "log:";
        var texts = new JoinedTexts();
        for (int i = 0; i < 200; i++)
        {
            text = texts.Join(text, piece);
            // The 20th join reaches 2,000,004 characters and starts over, so 200 joins make ten
            // rounds.
            if (text.Length > 2_000_000)
            {
                text = "log:";
            }
        }
        return texts.KeptChars <= JoinedTexts.MaxKeptChars ? null : $"{texts.KeptChars} characters kept";
    }
}
