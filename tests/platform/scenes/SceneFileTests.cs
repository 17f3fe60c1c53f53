/*
 * Checks how scene JSON becomes running objects, and how a faulty scene is refused with a message
 * naming the file and the place in it. Most tests hand JSON text to Load, which makes an engine,
 * gathers its log messages, loads the text as build index 0 and runs one frame; the test then
 * inspects the objects or the messages. Tests with prefabs first write them to a temporary content
 * root, because a scene entry names a prefab by its file. ClickAt plays the pointer for the button
 * test, and one test walks the real content instead of inline text.
 */
using Lifeline.Game.Flow;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Scenes;

namespace Lifeline.Tests.Platform.Scenes;

public class SceneFileTests
{
    /// <summary>
    /// Returns the engine after one frame together with its messages. A test that provokes a
    /// refusal must pass expectErrors, which hands the engine a list for its errors; otherwise null
    /// is passed and no error is announced as expected.
    /// </summary>
    private static (Lifeline.Platform.Core.Engine E, List<string> Notices) Load(string json, string? contentRoot = null, bool expectErrors = false)
    {
        var e = TestWorld.Create(contentRoot: contentRoot, expectedErrors: expectErrors ? new List<string>() : null);
        var notices = new List<string>();
        // Subscribed before the load so that messages from loading are caught. The level is
        // ignored here, so Assert.Empty on the result rules out information messages as well as
        // errors.
        e.Log.Written += (l, m) => notices.Add(m);
        e.Scenes.SetBuildList(new[] { SceneSource.FromJson("test.json", json) });
        e.Scenes.LoadScene(0);
        e.RunFrame(0.02f);
        return (e, notices);
    }

    [Fact]
    public void Objects_components_fields_and_references_are_built()
    {
        var (e, notices) = Load("""
            { "objects": [
              { "id": "target", "position": [1, 2, 3] },
              { "id": "f", "name": "Follower", "tag": "Player", "layer": 4, "parent": "target", "position": [0, 1, 0], "rotation": [0, 90, 0],
                "components": [ { "type": "Orv_SmoothFollower", "fields": { "Mode": 1, "FollowObj": { "ref": "target" }, "FollowOffset": [0, 0, 0.5], "CanFollow": false } } ] }
            ] }
            """);
        Assert.Empty(notices);
        var f = e.FindObject("Follower")!;
        Assert.Equal("Player", f.Tag);
        Assert.Equal(4, f.Layer);
        // The parent stands at (1, 2, 3) unrotated and the local offset is (0, 1, 0), which gives
        // (1, 3, 3). The follower's own 90 degree turn does not move it.
        Assert.Equal(new System.Numerics.Vector3(1, 3, 3), f.Transform.Position);
        var follower = f.GetComponent<Orv_SmoothFollower>()!;
        // The file gives the enum as the number 1, which has to arrive as PhysicsStep.
        Assert.Equal(Orv_SmoothFollower.UpdateMode.PhysicsStep, follower.Mode);
        Assert.Same(e.FindObject("target")!.Transform, follower.FollowObj);
        Assert.Equal(0, e.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Each row pairs a broken scene with a fragment of the message it must cause. The first row is
    /// not well-formed JSON, so it can only be placed by line; later rows parse and are placed by a
    /// path such as objects[0] ("a").components[0]. In the last row 1e999 is legal JSON but too
    /// large for a float, so it must be turned down as not finite.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", } ", "test.json: at line")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "at objects[0] (\"a\").components[0]: unknown component type 'NoSuchThing'")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"components\": [ { \"type\": \"System.IO.File\" } ] } ] }", "unknown component type 'System.IO.File'")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"components\": [ { \"type\": \"Rotate\", \"fields\": { \"speed\": \"fast\" } } ] } ] }", "at objects[0] (\"a\").components[0] (Rotate).fields.speed: expected a finite number")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"components\": [ { \"type\": \"Rotate\", \"fields\": { \"spede\": 1 } } ] } ] }", "Rotate has no authored field 'spede'")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"components\": [ { \"type\": \"Orv_SmoothFollower\", \"fields\": { \"FollowObj\": { \"ref\": \"ghost\" } } } ] } ] }", "there is no object 'ghost'")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"position\": [1, 2] } ] }", "at objects[0] (\"a\").position: expected a list of 3 numbers")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"parent\": \"b\" }, { \"id\": \"b\", \"parent\": \"a\" } ] }", "cannot be parented")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\" }, { \"id\": \"a\" } ] }", "the id 'a' is used twice")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"prefab\": \"../../etc/passwd\" } ] }", "a prefab is named by letters")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"components\": [ { \"type\": \"Rotate\", \"fields\": { \"speed\": 1e999 } } ] } ] }", "expected a finite number")]
    public void A_broken_file_is_refused_with_the_file_and_the_place(string json, string expected)
    {
        var (e, notices) = Load(json, expectErrors: true);
        Assert.Contains(notices, n => n.Contains(expected, StringComparison.Ordinal));
        // An index of -1 means that no scene is active. Together with a root count of zero it
        // shows that a refused file leaves no half-built objects behind, even when the fault comes
        // late in the file.
        Assert.Equal(-1, e.Scenes.ActiveSceneIndex);
        Assert.Equal(0, e.RootCount);
        Assert.Contains(expected, e.Notice);
    }

    /// <summary>
    /// The second scene is refused because its id is a number, not a string. Index 9 is then
    /// refused because the build list holds only indexes 0 and 1.
    /// </summary>
    [Fact]
    public void A_refused_load_keeps_the_scene_that_was_running()
    {
        var errors = new List<string>();
        var e = TestWorld.Create(expectedErrors: errors);
        e.Scenes.SetBuildList(new[]
        {
            SceneSource.FromJson("good", "{ \"objects\": [ { \"id\": \"keep\" } ] }"),
            SceneSource.FromJson("bad", "{ \"objects\": [ { \"id\": 5 } ] }"),
        });
        e.Scenes.LoadScene(0);
        e.RunFrame(0.02f);
        e.Scenes.LoadScene(1);
        e.RunFrame(0.02f);
        Assert.Equal(0, e.Scenes.ActiveSceneIndex);
        Assert.NotNull(e.FindObject("keep"));
        e.Scenes.LoadScene(9);
        e.RunFrame(0.02f);
        Assert.Contains("no scene at build index 9", e.Notice);
        // One error for the bad file and one for the missing index, so a refusal reported twice
        // would fail here too.
        Assert.Equal(2, errors.Count);
    }

    /// <summary>
    /// Both instances contain an object with the id "hand", so a reference inside the prefab must
    /// resolve within its own instance. From outside, the scene reaches a part by instance id and
    /// part id, as in "p2/hand".
    /// </summary>
    [Fact]
    public void Prefab_instances_take_overrides_and_resolve_their_own_references()
    {
        string root = TestWorld.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [] }");
        File.WriteAllText(Path.Combine(root, "prefabs", "buddy.json"), """
            { "objects": [
              { "id": "body", "components": [ { "type": "Orv_RotationController", "fields": { "toFollowRotator": { "ref": "hand" } } } ] },
              { "id": "hand", "parent": "body", "position": [1, 0, 0], "components": [ { "type": "Rotate", "fields": { "speed": 1 } } ] }
            ] }
            """);
        var (e, notices) = Load("""
            { "objects": [
              { "id": "p1", "prefab": "buddy", "position": [5, 0, 0], "name": "One" },
              { "id": "p2", "prefab": "buddy", "position": [-5, 0, 0],
                "components": [ { "type": "Rotate", "fields": { "speed": 3 } } ],
                "overrides": { "hand": { "active": false, "components": [ { "type": "Rotate", "fields": { "speed": 2 } } ] } } },
              { "id": "watcher", "components": [ { "type": "Orv_RotationController", "fields": { "toFollowRotator": { "ref": "p2/hand" } } } ] }
            ] }
            """, root);
        Assert.Empty(notices);
        // The first instance is found by the name its entry sets. The second sets none and is
        // found under its id, p2.
        var one = e.FindObject("One")!;
        var hand1 = one.Transform.GetChild(0);
        Assert.Same(hand1, one.GetComponent<Orv_RotationController>()!.toFollowRotator);
        // The instance stands at x 5 and the hand lies 1 further along x inside the prefab, so its
        // world x is 6.
        Assert.Equal(new System.Numerics.Vector3(6, 0, 0), hand1.Position);
        var p2 = e.FindObject("p2")!;
        // The prefab's root has no Rotate, so the one with speed 3 comes from the components
        // listed on the instance itself. The override below reaches the Rotate the hand already
        // has and takes its speed from 1 to 2.
        Assert.Equal(3f, p2.GetComponent<Rotate>()!.speed);
        var hand2 = p2.Transform.GetChild(0).GameObject;
        Assert.False(hand2.ActiveSelf);
        Assert.Equal(2f, hand2.GetComponent<Rotate>()!.speed);
        Assert.Same(hand2.Transform, e.FindObject("watcher")!.GetComponent<Orv_RotationController>()!.toFollowRotator);
    }

    [Fact]
    public void Button_bindings_call_the_bound_operation_and_refuse_unknown_ones()
    {
        var (e, notices) = Load("""
            { "objects": [
              { "id": "game", "components": [ { "type": "GameManager" } ] },
              { "id": "b", "components": [ { "type": "UIButton", "fields": { "Size": [100, 100],
                "OnClick": [ { "target": { "ref": "game" }, "component": "GameManager", "method": "SetStartGame", "arg": true } ] } } ] }
            ] }
            """);
        Assert.Empty(notices);
        var gm = e.FindObject("game")!.GetComponent<GameManager>()!;
        // The point has to fall on the 100 by 100 button, otherwise the click reaches no binding
        // and GameStarted stays false.
        gm.Engine.InputSource = new ClickAt(new(270, 480));
        e.Frames(3);
        Assert.True(gm.GameStarted);

        var (_, bad) = Load(expectErrors: true, json: """
            { "objects": [
              { "id": "game", "components": [ { "type": "GameManager" } ] },
              { "id": "b", "components": [ { "type": "UIButton", "fields": {
                "OnClick": [ { "target": { "ref": "game" }, "component": "GameManager", "method": "Delete" } ] } } ] }
            ] }
            """);
        Assert.Contains(bad, n => n.Contains("GameManager has no public operation Delete"));
    }

    /// <summary>
    /// These operations are refused by a different rule from the unknown method above: the message
    /// says that a level may not bind them, not that they are missing. The last column is raw JSON,
    /// so a text argument carries its own quotes, and null leaves "arg" out altogether.
    /// </summary>
    [Theory]
    [InlineData("HitEvents", "OnHit", "Orv_DebugManager", "nextScene", null)]
    [InlineData("UIButton", "OnClick", "Orv_DebugManager", "ReloadScene", null)]
    [InlineData("UIButton", "OnClick", "Orv_DebugManagerExtension", "Append", "\"x\"")]
    [InlineData("UIButton", "OnClick", "GameManager", "RecordWin", null)]
    [InlineData("UIButton", "OnClick", "ParticleSystem", "Emit", "1000000")]
    public void Only_operations_a_level_may_do_can_be_bound(string source, string eventField, string component, string method, string? arg)
    {
        // With two dollar signs, single braces are plain JSON and only doubled braces insert a
        // value.
        var (e, notices) = Load(expectErrors: true, json: $$"""
            { "objects": [
              { "id": "tools", "components": [ { "type": "Orv_DebugManager" }, { "type": "Orv_DebugManagerExtension" }, { "type": "GameManager" }, { "type": "ParticleSystem" } ] },
              { "id": "b", "components": [ { "type": "{{source}}", "fields": {
                "{{eventField}}": [ { "target": { "ref": "tools" }, "component": "{{component}}", "method": "{{method}}"{{(arg == null ? "" : ", \"arg\": " + arg)}} } ] } } ] }
            ] }
            """);
        Assert.Contains(notices, n => n.Contains($"test.json: at objects[1] (\"b\").components[0] ({source}).fields.{eventField}[0].method: {component}.{method} is not an operation a level may bind"));
        Assert.Equal(-1, e.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Inside the prefab, objects[1] also has a parent, so the index alone would not tell the two
    /// places apart. The message must carry the scene's file name and the instance id "p".
    /// </summary>
    [Fact]
    public void A_bad_parent_on_a_prefab_instance_is_reported_at_the_instance_not_in_the_prefab()
    {
        string root = TestWorld.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        File.WriteAllText(Path.Combine(root, "prefabs", "post.json"), """{ "objects": [ { "id": "post" }, { "id": "cap", "parent": "post" } ] }""");
        var (_, notices) = Load(contentRoot: root, expectErrors: true, json: """
            { "objects": [ { "id": "yard" }, { "id": "p", "prefab": "post", "parent": "nowhere" } ] }
            """);
        Assert.Contains(notices, n => n.Contains("test.json: at objects[1] (\"p\").parent: there is no object 'nowhere'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Presses at the given point on the first sample, releases there on the second and does
    /// nothing afterwards. A click therefore needs at least two samples, and one instance clicks
    /// only once.
    /// </summary>
    private sealed class ClickAt(System.Numerics.Vector2 at) : IInputSource
    {
        private int _calls;

        public void Sample(long frame, InputState s)
        {
            if (_calls == 0)
            {
                s.PressPointer(at);
            }
            else if (_calls == 1)
            {
                s.ReleasePointer(at);
            }
            _calls++;
        }
    }

    /// <summary>
    /// Loads each scene of the build list in turn in a single engine, so leftovers from one scene
    /// can also show up in the next.
    /// </summary>
    [Fact]
    public void The_shipped_content_loads_without_a_message()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var notices = new List<string>();
        // Information messages are let through here, unlike in Load, because only warnings and
        // worse count against the content.
        e.Log.Written += (l, m) => { if (l != LogLevel.Info) notices.Add(m); };
        // Without this check an empty build list would skip the loop and the test would pass
        // having loaded nothing.
        Assert.True(e.Scenes.SceneCount > 1);
        for (int i = 0; i < e.Scenes.SceneCount; i++)
        {
            Assert.True(e.Scenes.LoadNow(i), $"scene {i}: {string.Join("; ", notices)}");
            // Running frames also catches messages that appear only once the scene is in motion.
            e.Frames(2);
        }
        Assert.Empty(notices);
    }

    [Fact]
    public void Two_components_of_one_class_on_an_object_stay_two()
    {
        var (e, notices) = Load("""
            { "objects": [ { "id": "a", "components": [
              { "type": "Rotate", "fields": { "speed": 1 } },
              { "type": "Rotate", "fields": { "speed": 2 } } ] } ] }
            """);
        Assert.Empty(notices);
        var list = new List<Rotate>();
        e.FindObject("a")!.GetComponents(list);
        // The order is compared as well: components come back in the order in which the file lists
        // them.
        Assert.Equal(new[] { 1f, 2f }, list.Select(r => r.speed));
    }
}
