/*
 * Feeds content files that parse badly, or that hold values outside their limits, to a test engine
 * and checks the error it reports. Most cases go through Refusal, which loads one scene from a
 * string, runs a frame and hands back the single error; One and With wrap a short fragment into a
 * whole scene for it. Where the fault lies in build.json, a scene file or a prefab, the test first
 * writes a content folder and points the engine at it. Errors arrive in the list passed as
 * expectedErrors, so a list used for several engines is cleared between them. The last tests check
 * how long or unprintable names are cut down for messages.
 */
using System.Text;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;

namespace Lifeline.Tests.Platform.Scenes;

/// <summary>Values a file can hold but the game cannot use are refused with the file and the place.</summary>
public class ContentLimitsTests
{
    /// <summary>
    /// Returns the one error that loading the scene gives. It also demands that no object was built
    /// and that there is exactly one error, so a scene that loads after all, or is reported twice,
    /// fails here and not in the caller.
    /// </summary>
    private static string Refusal(string json, string? contentRoot = null)
    {
        var errors = new List<string>();
        var e = TestWorld.Create(contentRoot: contentRoot, expectedErrors: errors);
        // The scene comes from a string but carries the name test.json, which is the file name the
        // messages then show.
        e.Scenes.SetBuildList(new[] { SceneSource.FromJson("test.json", json) });
        e.Scenes.LoadScene(0);
        e.RunFrame(0.02f);
        Assert.Equal(0, e.RootCount);
        return Assert.Single(errors);
    }

    /// <summary>
    /// Two dollar signs make the double braces the hole and leave single braces as JSON.
    /// One("\"scale\": 1e8") gives { "objects": [ { "id": "a", "scale": 1e8 } ] }, so obj has to be
    /// one or more members without a comma at either end.
    /// </summary>
    private static string One(string obj) => $$"""{ "objects": [ { "id": "a", {{obj}} } ] }""";

    /// <summary>
    /// Builds on One, so the component sits at components[0] of object "a". The rows can therefore
    /// start their expected place at the type in brackets.
    /// </summary>
    private static string With(string type, string fields) => One($$""" "components": [ { "type": "{{type}}", "fields": { {{fields}} } } ] """);

    /// <summary>
    /// Each row pairs a scene with a piece of its message. Two limits are told apart: MaxParticles
    /// 2147483647 breaks the limit for any number and "is too large", while 20000 passes that and
    /// is then "out of range" for the field. Likewise position -3.4e38 is refused at its part [0],
    /// but 200000 only for the position as a whole. In the last two rows the bad text is itself a
    /// name or key, so the place leaves out the id or counts the key.
    /// </summary>
    public static TheoryData<string, string> Impossible => new()
    {
        { One("\"rotation\": [0, 0, 0, 0]"), "at objects[0] (\"a\").rotation: a rotation of four numbers needs a length" },
        { One("\"position\": [-3.4e38, 0, 0]"), "at objects[0] (\"a\").position[0]: is too large" },
        { One("\"position\": [0, 200000, 0]"), "at objects[0] (\"a\").position: is too far out" },
        { One("\"scale\": 1e8"), "at objects[0] (\"a\").scale: is too large" },
        { One("\"scale\": [1, -1, 1]"), "at objects[0] (\"a\").scale: each part must be from 0" },
        { With("BoxCollider", "\"Size\": [1e30, 1, 1]"), "(BoxCollider).fields.Size[0]: is too large" },
        { With("BoxCollider", "\"Size\": [1, -2, 1]"), "(BoxCollider).fields.Size[1]: -2 is out of range" },
        { With("CapsuleCollider", "\"Radius\": 50000"), "(CapsuleCollider).fields.Radius: 50000 is out of range" },
        { With("SphereCollider", "\"Radius\": 0"), "(SphereCollider).fields.Radius: 0 is out of range: must be above 0" },
        { With("RigidBody", "\"Mass\": -1"), "(RigidBody).fields.Mass: -1 is out of range" },
        { With("Camera", "\"FieldOfView\": 0"), "(Camera).fields.FieldOfView: 0 is out of range" },
        { With("TextLabel", "\"FontSize\": -5"), "(TextLabel).fields.FontSize: -5 is out of range" },
        { With("ParticleSystem", "\"MaxParticles\": 2147483647"), "(ParticleSystem).fields.MaxParticles: is too large" },
        { With("ParticleSystem", "\"MaxParticles\": 20000"), "(ParticleSystem).fields.MaxParticles: 20000 is out of range" },
        { With("PingPongMover", "\"Period\": 0"), "(PingPongMover).fields.Period: 0 is out of range" },
        { With("MeshRenderer", "\"Shape\": 99"), "(MeshRenderer).fields.Shape: 99 is not one of" },
        { With("Orv_SmoothFollower", "\"FollowObj\": { \"ref\": \"a\", \"$type\": \"System.IO.File\" }"), "(Orv_SmoothFollower).fields.FollowObj.$type: unknown key" },
        { One("\"overrides\": { \"x\": { \"active\": false } }"), "at objects[0] (\"a\").overrides: only a prefab instance" },
        { One("\"name\": \"bad \\udc00 name\""), "at objects[0].name: is not valid text" },
        { With("Rotate", "\"\\ud800\": 1"), "at objects[0].components[0].fields, key 1: is not valid text" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void An_impossible_value_is_refused_with_the_file_and_its_place(string json, string expected)
    {
        string message = Refusal(json);
        // Checked here for all rows, so the table need not repeat the file name.
        Assert.Contains("test.json: at ", message);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void Values_at_the_edges_of_their_ranges_load()
    {
        var e = TestWorld.Create();
        // Values on or just inside the limits: a position of ±100000, a scale part of 0, a size of
        // 10000 beside one of 0.001, a field of view of 179. The rotation has length 2, which is
        // accepted because only a length of zero is impossible.
        e.Scenes.SetBuildList(new[] { SceneSource.FromJson("edges", One("""
            "position": [100000, -100000, 0], "rotation": [0, 0, 0, 2], "scale": [0, 10000, 1],
            "components": [ { "type": "BoxCollider", "fields": { "Size": [10000, 0.001, 1] } },
                            { "type": "Camera", "fields": { "FieldOfView": 179 } } ]
            """)) });
        e.Scenes.LoadScene(0);
        e.RunFrame(0.02f);
        // Refusal shows that a refused scene builds nothing, so finding the object proves that the
        // whole scene was taken.
        Assert.NotNull(e.FindObject("a"));
    }

    [Fact]
    public void A_level_field_beyond_the_build_list_is_refused_where_the_build_list_comes_from_its_file()
    {
        string root = TestWorld.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [\"boot\", \"one\"] }");
        // The build list has two scenes, at index 0 and 1. So 1 is the last index allowed, 2 is
        // one past the end and -1 lies before the start.
        foreach (var (last, ok) in new[] { (1, true), (2, false), (-1, false) })
        {
            File.WriteAllText(Path.Combine(root, "scenes", "boot.json"), $$"""{ "objects": [ { "id": "g", "components": [ { "type": "GameManager", "fields": { "LastLevelIndex": {{last}} } } ] } ] }""");
            var errors = new List<string>();
            // A new engine for each value, with no SetBuildList call: the build list has to come
            // from build.json for this check to apply.
            var e = TestWorld.Create(contentRoot: root, expectedErrors: errors);
            e.Scenes.LoadScene(0);
            e.RunFrame(0.02f);
            Assert.Equal(ok, errors.Count == 0);
            if (!ok)
            {
                Assert.Contains("scenes/boot.json: at objects[0] (\"g\").components[0] (GameManager).fields.LastLevelIndex", Assert.Single(errors));
            }
        }
    }

    [Fact]
    public void A_prefab_without_one_root_is_refused_in_the_prefab_naming_its_roots()
    {
        string root = TestWorld.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        // The list can stay empty because Refusal sets a build list of its own.
        File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [] }");
        File.WriteAllText(Path.Combine(root, "prefabs", "twins.json"), "{ \"objects\": [ { \"id\": \"left\" }, { \"id\": \"right\" } ] }");
        string message = Refusal("{ \"objects\": [ { \"id\": \"t\", \"prefab\": \"twins\" } ] }", root);
        // The place is in the prefab's file, although the scene that was loaded is test.json: that
        // is where the mistake has to be mended.
        Assert.Contains("prefabs/twins.json: at objects: a prefab has exactly one object without a parent", message);
        Assert.Contains("left, right", message);
    }

    [Fact]
    public void A_reference_into_a_prefab_that_lacks_the_component_names_the_prefab_too()
    {
        string root = TestWorld.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [] }");
        File.WriteAllText(Path.Combine(root, "prefabs", "spark.json"), "{ \"objects\": [ { \"id\": \"root\" } ] }");
        string message = Refusal("""
            { "objects": [ { "id": "fx", "prefab": "spark" }, { "id": "plain" },
              { "id": "menu", "components": [ { "type": "MainMenuUI", "fields": { "EnableMMenuFeedback": { "ref": "fx" } } } ] } ] }
            """, root);
        // The object comes from a prefab, so the message names that file as well: the missing
        // component would have to be added there.
        Assert.Contains("test.json: at objects[2] (\"menu\").components[0] (MainMenuUI).fields.EnableMMenuFeedback: object 'fx', made by prefabs/spark.json, has no FeedbackPlayer", message);

        message = Refusal("""
            { "objects": [ { "id": "plain" },
              { "id": "menu", "components": [ { "type": "MainMenuUI", "fields": { "EnableMMenuFeedback": { "ref": "plain" } } } ] } ] }
            """, root);
        // Matching the end of the message shows that an object written in the scene itself gets no
        // "made by" part.
        Assert.EndsWith("object 'plain' has no FeedbackPlayer", message);
    }

    [Fact]
    public void Files_that_are_not_utf8_or_hold_unknown_keys_are_refused_with_their_place()
    {
        string root = TestWorld.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "animations"));
        var bytes = new List<byte>(Encoding.UTF8.GetBytes("{ \"scenes\": [\n \"bo"));
        bytes.AddRange(new byte[] { 0xC3, 0x28 });
        bytes.AddRange(Encoding.UTF8.GetBytes("t\"] }"));
        File.WriteAllBytes(Path.Combine(root, "build.json"), bytes.ToArray());
        var errors = new List<string>();
        // Creating the engine is enough to read build.json; no scene has to be loaded.
        TestWorld.Create(contentRoot: root, expectedErrors: errors);
        Assert.Contains("build.json: at line 2, byte 5: is not UTF-8 text", Assert.Single(errors));

        File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [], \"$type\": \"x\" }");
        errors.Clear();
        TestWorld.Create(contentRoot: root, expectedErrors: errors);
        Assert.Contains("build.json: at $type: unknown key", Assert.Single(errors));

        // A byte order mark is no fault.
        File.WriteAllBytes(Path.Combine(root, "build.json"), [.. ContentText.Bom, .. Encoding.UTF8.GetBytes("{ \"scenes\": [] }")]);
        errors.Clear();
        TestWorld.Create(contentRoot: root, expectedErrors: errors);
        Assert.Empty(errors);

        // The misspelt key is the input under test. A key that was silently skipped would leave
        // the author with a default and no hint, so the exception carries the key as its place.
        var ex = Assert.Throws<SceneFileException>(() => AnimationClip.ParseForTest("{ \"length\": 1, \"lenght\": 2 }", "animations/wave.json"));
        Assert.Equal(("animations/wave.json", "lenght"), (ex.File, ex.Place));
    }

    [Fact]
    public void A_refusal_of_a_huge_name_with_escapes_is_printable_and_short_on_screen_and_in_the_log()
    {
        string name = "\u001b[31m" + new string('x', 1_000_000);
        string message = Refusal(One($"\"components\": [ {{ \"type\": \"{name.Replace("\u001b", "\\u001b")}\" }} ]"));
        Assert.InRange(message.Length, 100, Log.MaxLineLength + 1);
        Assert.DoesNotContain('\u001b', message);
        // Only the escape character is replaced, by a question mark; the printable rest of the
        // sequence stays.
        Assert.Contains("unknown component type '?[31mxxx", message);
    }

    [Fact]
    public void Names_shown_in_a_terminal_lose_their_control_characters_and_their_excess()
    {
        Assert.Equal("level?[2J one", ContentText.ForLog("level\u001b[2J one"));
        string huge = ContentText.ForLog(new string('x', 10_000_000));
        // 80 characters are kept and the ellipsis makes 81.
        Assert.Equal(81, huge.Length);
        Assert.EndsWith("…", huge);
        Assert.Equal("plain", ContentText.ForLog("plain"));
    }
}
