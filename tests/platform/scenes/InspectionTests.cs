/*
 * Drives the inspection that a running game offers: reading and setting fields, moving and
 * switching objects, saving the edits into the level file and picking under the pointer. Set,
 * SetPose and Save return null when they succeed and a message when they refuse, and nearly every
 * check rests on that. Accepted edits gather in Edits until Save writes them and empties the list.
 * Tests that save work on a copy of the shipped content, because Save rewrites the level file; the
 * others use a hero fixture or a bare engine. One test covers SimulationControl, which decides
 * whether a frame runs while the game is paused.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Render;
using Lifeline.Platform.Ropes;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.UI;
using Lifeline.Tests.Game.Hero;

namespace Lifeline.Tests.Platform.Scenes;

public class InspectionTests
{
    /// <summary>Flings the hero by two world units in half a second (drag speed 4) and returns his speed along x.</summary>
    private static float Flick(HeroFixture f)
    {
        f.HeroBody.UseGravity = false;
        var cam = f.Engine.MainCamera!;
        // The distance from the camera to the plane z = 0, which ScreenToWorldPoint needs as its
        // depth.
        float depth = -cam.Transform.Position.Z;
        // Pixels per world unit: the world distance between two neighbouring pixels, turned over.
        // If one pixel spans 0.02 units this is 50, and the drag of two units below is 100 pixels
        // long. Measuring it keeps the drag right if the camera is moved.
        float perUnit = 1f / (cam.ScreenToWorldPoint(new Vector3(271, 480, depth)).X - cam.ScreenToWorldPoint(new Vector3(270, 480, depth)).X);
        // The drag starts on the next frame and takes 25; the 26 frames run below go one further,
        // so its end is seen before the speed is read.
        f.Engine.InputSource = new FlickAndHomeTests.Drag(f.Engine.Time.FrameCount + 1, new Vector2(2f * perUnit, 0), 25);
        f.Frames(26);
        return f.HeroBody.Velocity.X;
    }

    /// <summary>
    /// The drag speed is 4, so a force of 3 gives a speed of 12. In the second row the edit is
    /// undone by the editor copy, and 1.4 is what the copy's force of about 0.35 gives.
    /// </summary>
    [Theory]
    [InlineData(false, "flickForce", 3f, 12f)]
    // An editor copy stands in for the live value: edits of the live one are put back to the copy...
    [InlineData(true, "flickForce", 3f, 1.4f)]
    // ... and an edit of the copy runs.
    [InlineData(true, "eflickForce", 3f, 12f)]
    public void Editing_the_flick_in_a_running_level_changes_the_next_flick(bool isEditor, string field, float value, float speed)
    {
        var f = new HeroFixture();
        var inspect = f.Session.Inspect();
        var flick = f.Flick;
        // The mode is set first, so that the edit after it is handled under the mode being tested.
        Assert.Null(inspect.Set(flick, "isEditor", isEditor));
        Assert.Null(inspect.Set(flick, field, value));
        Assert.Equal(speed, Flick(f), 1);
    }

    [Fact]
    public void Editing_the_rope_controller_sets_its_rope_cursor_up_again()
    {
        var f = new HeroFixture();
        var inspect = f.Session.Inspect();
        var brain = f.Obj("Rope").GetComponent<RopeBrain>()!;
        var cursor = f.Obj("Rope").GetComponent<RopeCursor>()!;
        Assert.Null(inspect.Set(brain, "CursorMu", 0.4f));
        Assert.Null(inspect.Set(brain, "Direction", true));
        // Only the brain was edited and no frame has run since, so the edit itself must have
        // passed the values on to the cursor.
        Assert.Equal(0.4f, cursor.Position);
        Assert.True(cursor.Direction);
    }

    /// <summary>
    /// A component class known only to this test. Its field is public, so what keeps it out of
    /// reach is that the class is not registered.
    /// </summary>
    private sealed class Stranger : Component
    {
        public float Secret = 1f;
    }

    [Fact]
    public void Only_registered_component_classes_are_looked_into_and_bad_values_are_refused()
    {
        var f = new HeroFixture();
        var inspect = f.Session.Inspect();
        var names = inspect.Fields(f.Flick).Select(x => x.Name).ToList();
        // The order is checked as well as the names.
        Assert.Equal(["flickForce", "MinTime", "MinMaxForceMultiplier", "TorqueMultiplier", "isEditor", "eflickForce", "eMinTime", "eMinMaxForceMultiplier"], names);
        Assert.Equal(FieldKind.Vector2, inspect.Field(f.Flick, "MinMaxForceMultiplier")!.Kind);

        var stranger = f.Obj("Hero").AddComponent<Stranger>();
        Assert.Empty(inspect.Fields(stranger));
        // The refusal comes as a message and not as an exception, and the field keeps its value.
        Assert.NotNull(inspect.Set(stranger, "Secret", 5f));
        Assert.Equal(1f, stranger.Secret);

        var brain = f.Obj("Rope").GetComponent<RopeBrain>()!;
        // One value for each way to be wrong: not a number, text for a number, an unknown field, a
        // reference to an object that does not exist, and a number for a yes-or-no field.
        foreach (var (field, value) in new (string, object?)[] { ("MaxStrain", float.NaN), ("MaxStrain", "lots"), ("nope", 1f), ("rs", "no-such-object"), ("Direction", 3f) })
        {
            Assert.NotNull(inspect.Set(brain, field, value));
        }
        Assert.Equal(0.04f, brain.MaxStrain);
    }

    [Fact]
    public void Edits_take_the_limits_of_the_level_files_and_a_refused_one_changes_nothing()
    {
        var f = new HeroFixture();
        var inspect = f.Session.Inspect();
        var box = f.Obj("ground").GetComponent<BoxCollider>()!;
        var rope = f.Engine.FindFirst<Rope>()!;
        // The cases come in pairs around two limits. A size of 1e30 or 1e15 breaks the ±1,000,000
        // that holds for any number in a level file; 20000 passes that but not the field's own
        // upper end of 10000. For a vector the message names the part at fault, such as Size[1]
        // for the height of 0.
        var cases = new (Component C, string Field, object Value, string Says)[]
        {
            (box, "Size", new Vector3(1e30f, 1, 1), "Size[0]: 1E+30 is too large: a number in a level file is within ±1,000,000"),
            (box, "Size", new Vector3(1e15f, 1, 1), "Size[0]: 1E+15 is too large"),
            (box, "Size", new Vector3(20000, 1, 1), "Size[0]: 20000 is out of range: must be above 0 to 10000"),
            (box, "Size", new Vector3(30, 0, 6), "Size[1]: 0 is out of range: must be above 0 to 10000"),
            (f.HeroBody, "Mass", -1f, "Mass: -1 is out of range: must be above 0 to 1000000"),
            (rope, "Length", 3e38f, "Length: 3E+38 is too large"),
            (rope, "Length", 2000f, "Length: 2000 is out of range: must be from 0 to 1000"),
        };
        foreach (var (c, field, value, says) in cases)
        {
            object? before = inspect.Get(c, inspect.Field(c, field)!);
            Assert.StartsWith(says, inspect.Set(c, field, value) ?? "(taken)");
            Assert.Equal(before, inspect.Get(c, inspect.Field(c, field)!));
        }
        // Refused edits must not be kept either, or a later Save would write them.
        Assert.Empty(inspect.Edits);
        f.Frames(5);

        var hero = f.Obj("Hero");
        // 1e6 is just inside the limit for any number, so it is the narrower limit for positions
        // that refuses it.
        Assert.Equal("position: is too far out: each part must be within ±100000", inspect.SetPose(hero, localPosition: new Vector3(1e6f, 0, 0)));
        Assert.StartsWith("scale", inspect.SetPose(hero, localScale: new Vector3(-1, 1, 1)));
        Assert.Null(inspect.SetPose(hero, localPosition: new Vector3(1, 2, 0)));
    }

    [Fact]
    public void A_field_authored_under_a_property_name_is_edited_through_the_property()
    {
        var e = TestWorld.Create();
        var o = e.CreateObject("ui");
        var label = o.AddComponent<TextLabel>();
        var image = o.AddComponent<UIImage>();
        // Made straight over an engine, without a game session.
        var inspect = new Inspection(e);
        int version = label.TextVersion;
        Assert.Null(inspect.Set(label, "Text", "GO"));
        Assert.Equal("GO", label.Text);
        // The version changes only if the edit went through the property; writing the field behind
        // it would leave the label showing its old text.
        Assert.NotEqual(version, label.TextVersion);
        Assert.Null(inspect.Set(image, "FillAmount", 4f));
        // 4 is accepted, but the property holds the fill at 1, so what reads back is not what was
        // set.
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void Pausing_holds_the_game_and_steps_run_exactly_one_frame_or_one_physics_step()
    {
        var e = TestWorld.Create();
        var c = new SimulationControl();
        // While running, the interval passes through unchanged. While paused, null tells the
        // caller to run no frame at all.
        Assert.Equal(0.016f, c.Interval(0.016f, e.Time));
        c.Paused = true;
        Assert.Null(c.Interval(0.016f, e.Time));
        e.Time.TimeScale = 0.25f;
        // Puts 0.013 × 0.25 = 0.00325 s of game time on the clock. The physics steps below thus
        // start from an uneven time and under slow motion, and still have to come out at exactly
        // one each.
        e.RunFrame(0.013f);
        foreach (bool physics in new[] { true, true, false })
        {
            long frames = e.Time.FrameCount, steps = e.Time.PhysicsStepCount;
            if (physics)
            {
                c.StepPhysics();
            }
            else
            {
                c.StepFrame();
            }
            // Value throws if the requested step was not granted.
            e.RunFrame(c.Interval(0.016f, e.Time)!.Value);
            // Asking for the interval uses the request up, so the game is held again straight
            // away.
            Assert.Null(c.Interval(0.016f, e.Time));
            Assert.Equal(frames + 1, e.Time.FrameCount);
            if (physics)
            {
                Assert.Equal(steps + 1, e.Time.PhysicsStepCount);
            }
        }
    }

    /// <summary>
    /// Opens build index 1 from a fresh copy. The root is returned too, so that a test can read the
    /// level file it saves to.
    /// </summary>
    private static (GameSession Game, string Root) Level01()
    {
        string root = ContentCopy.Make();
        return (ContentCopy.Open(root), root);
    }

    [Fact]
    public void Temporary_files_of_saves_a_kill_cut_short_are_removed_and_a_save_leaves_none()
    {
        string root = ContentCopy.Make();
        string scenes = Path.Combine(root, "scenes");
        // A killed program's (its process is gone), and one of a save under way in this one.
        string dead = Path.Combine(scenes, $"level03.json.999999999-{Guid.NewGuid():N}.tmp");
        // Names have the form file.process-id.tmp, with a unique number after the process id. This
        // one carries the id of the running test, while notes.tmp below does not fit the form and
        // has to be left alone.
        string live = Path.Combine(scenes, $"level01.json.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        string other = Path.Combine(scenes, "notes.tmp");
        foreach (string f in new[] { dead, live, other })
        {
            File.WriteAllText(f, "{ \"objects\": [");
        }
        var game = ContentCopy.Open(root);
        var inspect = game.Inspect();
        Assert.False(File.Exists(dead));
        // Opening clears up only what a dead process left; a file of a living process may belong
        // to a save still under way.
        Assert.True(File.Exists(live) && File.Exists(other));

        // Ten minutes old, the file no longer counts as a save under way, so the next save removes
        // it even though its process lives.
        File.SetLastWriteTimeUtc(live, DateTime.UtcNow - TimeSpan.FromMinutes(10));
        Assert.Null(inspect.Set(game.Engine.Scenes.FindInActiveFile("ground")!.GetComponent<BoxCollider>()!, "Size", new Vector3(28f, 1f, 6f)));
        Assert.Null(inspect.Save());
        // Also shows that the save left no temporary file of its own.
        Assert.Equal(new[] { other }, Directory.GetFiles(scenes, "*.tmp"));
    }

    [Fact]
    public void Save_writes_only_the_edits_into_the_level_file_and_it_loads_back_with_them()
    {
        var (game, root) = Level01();
        // Watching starts before the save, so that the watcher has the chance to notice the file
        // being rewritten.
        var watch = game.WatchFiles();
        var inspect = game.Inspect();
        string path = Path.Combine(root, "scenes", "level01.json");
        string before = File.ReadAllText(path);
        var e = game.Engine;
        // An id such as hero/hero names a part inside a prefab instance: first the instance, then
        // the object in the prefab.
        GameObject Obj(string id) => e.Scenes.FindInActiveFile(id)!;

        // A prefab's part (into the instance's overrides), an instance's root, a plain object's
        // value that is in the file and one that is not, and a reference.
        // The editor copy, and the live value its hook takes from it, as the game now runs them.
        var flick = Obj("hero/hero").GetComponent<PlayerMovement>()!;
        Assert.Null(inspect.Set(flick, "eflickForce", 0.9f));
        // A second edit of the same field; only this last value may reach the file.
        Assert.Null(inspect.Set(flick, "eflickForce", 0.5f));
        inspect.SetPose(Obj("p1"), localPosition: new Vector3(1.5f, -4.7f, 0f));
        var groundBox = Obj("ground").GetComponent<BoxCollider>()!;
        Assert.Null(inspect.Set(groundBox, "Size", new Vector3(28f, 1f, 6f)));
        var groundMesh = Obj("ground").GetComponent<MeshRenderer>()!;
        Assert.Null(inspect.Set(groundMesh, "Color", new Color(1f, 0.5f, 0.25f, 1f)));
        var end = Obj("home").GetComponent<EndTrigger>()!;
        // A reference is given as the id of the object that holds the component.
        Assert.Null(inspect.Set(end, "PlayerBrain", "hero/hero"));
        inspect.SetActive(Obj("hint"), false);
        // Objects kept from the boot scene are not this level's to save.
        Assert.Null(inspect.Set(GameManager.GameManagerInstance!, "LastLevelIndex", 12));
        Assert.Equal(7, inspect.Edits.Count);

        Assert.Null(inspect.Save());
        Assert.Empty(inspect.Edits);
        string after = File.ReadAllText(path);
        // Expected text is the old file with single pieces replaced, so everything else has to
        // stay character for character. The search strings must match the shipped level01.json
        // exactly: a piece that is not found changes nothing, and the comparison then fails. The
        // PlayerBrain edit has no replacement here, as it leaves the text as it was.
        string expected = before
            .Replace("""{ "id": "hero", "prefab": "hero", "position": [0, 2, 0] }""",
                """{ "id": "hero", "prefab": "hero", "position": [0, 2, 0], "overrides": { "hero": { "components": [ { "type": "PlayerMovement", "fields": { "flickForce": 0.5, "eflickForce": 0.5 } } ] } } }""")
            .Replace("""{ "id": "p1", "prefab": "person", "position": [3.7, -4.7, 0] }""", """{ "id": "p1", "prefab": "person", "position": [1.5, -4.7, 0] }""")
            .Replace("""{ "type": "MeshRenderer", "fields": { "Shape": "Box", "Material": "Floor", "Size": [30, 1, 6] } }""",
                """{ "type": "MeshRenderer", "fields": { "Shape": "Box", "Material": "Floor", "Size": [30, 1, 6], "Color": [1, 0.5, 0.25, 1] } }""")
            .Replace("""{ "type": "BoxCollider", "fields": { "Size": [30, 1, 6] } }""", """{ "type": "BoxCollider", "fields": { "Size": [28, 1, 6] } }""")
            .Replace("\"Order\": 5 } } ] }", "\"Order\": 5 } } ],\n      \"active\": false }");
        Assert.Equal(expected, after);

        // The running scene already has the saved values: live reload leaves it be.
        game.Frame(0.02f);
        // With the frame before, 41 frames or 0.82 s, to give the watcher time to look at the
        // file.
        for (int i = 0; i < 40; i++)
        {
            game.Frame(0.02f);
        }
        Assert.Equal(0, watch.Reloads);

        // A second session on the same folder, so that the values below can only come from the
        // saved file.
        var again = ContentCopy.Open(root);
        var ae = again.Engine;
        GameObject A(string id) => ae.Scenes.FindInActiveFile(id)!;
        Assert.Equal((0.5f, 0.5f), (A("hero/hero").GetComponent<PlayerMovement>()!.flickForce, A("hero/hero").GetComponent<PlayerMovement>()!.eflickForce));
        Assert.Equal(new Vector3(1.5f, -4.7f, 0f), A("p1").Transform.LocalPosition);
        Assert.Equal(new Vector3(28f, 1f, 6f), A("ground").GetComponent<BoxCollider>()!.Size);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), A("ground").GetComponent<MeshRenderer>()!.Color);
        // The same object, not merely an equal one: the saved id leads to the brain built in this
        // session.
        Assert.Same(A("hero/hero").GetComponent<PlayerBrain>(), A("home").GetComponent<EndTrigger>()!.PlayerBrain);
        Assert.False(A("hint").ActiveSelf);
    }

    [Fact]
    public void A_save_that_cannot_be_placed_leaves_the_file_untouched()
    {
        var (game, root) = Level01();
        var inspect = game.Inspect();
        string path = Path.Combine(root, "scenes", "level01.json");
        byte[] before = File.ReadAllBytes(path);
        // With no edits there is nothing to save, and that too is answered with a message.
        Assert.NotNull(inspect.Save());
        // A component a script added is not in the file, so its value has nowhere to go.
        var added = game.Engine.Scenes.FindInActiveFile("ground")!.AddComponent<Orv_DebugManager>();
        // Set takes the value, because the component exists in the running game. Only Save finds
        // that the file has no place for it.
        Assert.Null(inspect.Set(added, "SceneNum", null));
        inspect.SetPose(game.Engine.Scenes.FindInActiveFile("p1")!, localPosition: new Vector3(0, 1, 0));
        string? why = inspect.Save();
        Assert.Contains("no Orv_DebugManager in the file", why);
        // The move of p1 could have been written on its own. Comparing bytes shows that one edit
        // without a place holds back all of them.
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void Picking_finds_the_nearest_object_under_the_pointer()
    {
        var f = new HeroFixture();
        var inspect = f.Session.Inspect();
        var hero = f.Obj("Hero");
        // Projects the hero onto the screen and picks at that very point.
        var screen = f.Engine.MainCamera!.WorldToScreenPoint(hero.Transform.Position);
        Assert.Same(hero, inspect.Pick(new Vector2(screen.X, screen.Y)));
        Assert.NotSame(hero, inspect.Pick(new Vector2(5, 5)));
    }
}
