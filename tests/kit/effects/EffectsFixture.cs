using System.Numerics;
using Lifeline.Game;
using Lifeline.Kit.Effects;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Tests.Kit.Effects;

/// <summary>An engine with a palette of n colours and a particle template whose one system takes palette colours and materials.</summary>
internal sealed class EffectsFixture
{
    public readonly Engine Engine;
    public readonly List<string> Errors = new();
    public readonly ColorsManager Palette;
    public readonly GameObject Template;
    public readonly GameObject Host;
    public readonly FeedbackPlayer Player;

    /// <param name="expectErrors">true where the test looks at <see cref="Errors"/>; otherwise an error fails it.</param>
    public EffectsFixture(int colours = 4, string? contentRoot = null, bool expectErrors = false)
    {
        Engine = TestWorld.Create(contentRoot: contentRoot, expectedErrors: expectErrors ? Errors : null);
        var pal = Engine.CreateObject("palette");
        Palette = pal.AddComponent<ColorsManager>();
        for (int i = 0; i < colours; i++)
        {
            Palette.ColorsList.Add(ColourOf(i));
            Palette.MaterialsList.Add(new Material { Name = "m" + i, Color = ColourOf(i) });
        }
        Template = Engine.CreateObject("spark");
        var child = Engine.CreateObject("burst", Template.Transform);
        var ps = child.AddComponent<ParticleSystem>();
        var orv = Template.AddComponent<Orv_ParticleSystem>();
        orv.ColorsToChange.Add(ps);
        orv.MaterialsToChange.Add(ps);
        Template.SetActive(false);
        Host = Engine.CreateObject("host");
        Player = Host.AddComponent<FeedbackPlayer>();
    }

    /// <summary>Palette colour i has red = i / 10, so a colour tells its index.</summary>
    public static Color ColourOf(int i) => new(i / 10f, 0.5f, 0.5f);

    public static int IndexOf(Color c) => (int)MathF.Round(c.R * 10f);

    public T AddStep<T>(T step) where T : FeedbackStep
    {
        Player.Steps.Add(step);
        return step;
    }

    public void Run(float seconds, float dt = 0.01f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame(dt);
        }
    }

    /// <summary>The colour index the last spawned instance of the template was given.</summary>
    public static int ColourIndexOf(Orv_ParticleSystem? instance) => IndexOf(instance!.ColorsToChange[0]!.StartColor);

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
