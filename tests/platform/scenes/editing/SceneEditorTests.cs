/*
 * Exercises the level editor against a private copy of the game's content, checking the running
 * level, the document text and the file on disk after each kind of edit. Most tests open a Desk,
 * which copies the content, starts a session on a level, opens the editor and remembers the file's
 * bytes. Edits then go through the editor, whose methods return null when they succeed and a
 * reason when they do not. A second session opened on the same copy shows what was really saved.
 * Many expected positions and text fragments are taken from level 4 as it stands, so changing that
 * level can break these tests.
 */
using System.Numerics;
using System.Text;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Lifeline.Platform.Ropes;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Scenes.Editing;

namespace Lifeline.Tests.Platform.Scenes.Editing;

public class SceneEditorTests
{
    /// <summary>A copy of the shipped content with level 4 running and open in the editor.</summary>
    private sealed class Desk
    {
        /// <summary>
        /// Each Desk has its own copy, so a test may save, overwrite or add levels without touching
        /// the shipped content or another test.
        /// </summary>
        public readonly string Root = ContentCopy.Make();
        public readonly GameSession Game;
        public readonly SceneEditor Editor;
        /// <summary>
        /// The file's bytes before any edit, which undoing everything has to bring back exactly.
        /// </summary>
        public readonly byte[] Original;

        /// <summary>A test that means to provoke notices hands in a list to receive them; any other error fails the test where it is logged.</summary>
        public Desk(int level = 4, List<string>? errors = null)
        {
            // The order matters: the session needs Root, the editor comes from the session, and
            // FilePath needs the editor to know which file is open.
            Game = ContentCopy.Open(Root, level, errors);
            Editor = Game.Edit(out string? why) ?? throw new InvalidOperationException(why);
            Original = File.ReadAllBytes(FilePath);
        }

        /// <summary>
        /// Worked out on each call, so after a level is saved as new it points to the new file. It
        /// needs an editor that has a file, which an unsaved new level does not.
        /// </summary>
        public string FilePath => Path.Combine(Root, Editor.File!);

        public string OnDisk => File.ReadAllText(FilePath);

        /// <summary>The saved level as a fresh run loads it.</summary>
        public Engine Reloaded()
        {
            // Opens a separate session on the same folder at the index now active, so unsaved
            // edits of this Desk cannot be seen there.
            var game = ContentCopy.Open(Root, Game.Engine.Scenes.ActiveSceneIndex);
            return game.Engine;
        }

        /// <summary>
        /// Passes the reason on as the failure text, so a refused edit tells why in the test
        /// report.
        /// </summary>
        public void Ok(string? why) => Assert.True(why == null, why);
    }

    /// <summary>
    /// Looks up by id in the file, not by display name; "ledge/ledge" reaches a part inside a
    /// prefab instance. Look objects up again after an edit, since some edits rebuild the level and
    /// leave older references behind.
    /// </summary>
    private static GameObject Obj(Engine e, string id) => e.Scenes.FindInActiveFile(id) ?? throw new InvalidOperationException($"no '{id}'");

    /// <summary>
    /// Each name needs its own case in the switch below, except "reparent", which is the default. A
    /// name added here without a case would quietly test reparenting again.
    /// </summary>
    public static TheoryData<string> Edits => new() { "place", "move", "rotate", "scale", "duplicate", "delete", "rename", "field", "reparent" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Each_edit_runs_at_once_survives_a_save_and_a_load_and_undoes_to_the_original_bytes(string edit)
    {
        var d = new Desk();
        var ed = d.Editor;
        // Kept as a delegate so that one expectation can be put to the edited level, to a fresh
        // load of the saved file and to the level after a redo.
        Action<Engine> check;
        switch (edit)
        {
            case "place":
                // With free set to false the point snaps to the grid of 0.25: 1.13 is nearest to
                // 1.25, and 2.9 is nearest to 3.
                d.Ok(ed.Place("spikes", new Vector2(1.13f, 2.9f), free: false, out string placed));
                check = e => Assert.Equal(new Vector3(1.25f, 3f, 0f), Obj(e, placed).Transform.Position);
                break;
            case "move":
                d.Ok(ed.Move("ledge", new Vector3(3.3f, -1.25f, 0)));
                // The text must hold the short decimal 3.3 and not the longer digits a float can
                // turn into when widened.
                Assert.Contains("\"position\": [3.3, -1.25, 0]", Encoding.UTF8.GetString(ed.Document.Bytes));
                check = e => Assert.Equal(-1.25f, Obj(e, "ledge").Transform.LocalPosition.Y);
                break;
            case "rotate":
                d.Ok(ed.Rotate("ledge", 30f));
                check = e => Assert.Equal(30f, Obj(e, "ledge").Transform.LocalEulerAngles.Z, 3);
                break;
            case "scale":
                d.Ok(ed.Scale("pillar", new Vector3(2f, 1f, 1f)));
                check = e => Assert.Equal(2f, Obj(e, "pillar").Transform.LocalScale.X);
                break;
            case "duplicate":
                d.Ok(ed.Duplicate("p1", new Vector2(-1f, 0f), out string copy));
                // The copy takes the next number after p1 as its id.
                Assert.Equal("p2", copy);
                check = e =>
                {
                    Assert.Equal(Obj(e, "p1").Transform.Position.X - 1f, Obj(e, copy).Transform.Position.X, 4);
                    // The copied entry is a prefab instance, so its parts must exist under the new
                    // id as well.
                    Assert.NotNull(Obj(e, copy + "/figure"));
                };
                break;
            case "delete":
                d.Ok(ed.Delete("deco3"));
                check = e => Assert.Null(e.Scenes.FindInActiveFile("deco3"));
                break;
            case "rename":
                d.Ok(ed.Rename("ledge", "High ledge"));
                // Only the display name changes; the id stays "ledge", so references to it and
                // this lookup still hold.
                check = e => Assert.Equal("High ledge", Obj(e, "ledge").Name);
                break;
            case "field":
                d.Ok(ed.SetField(Obj(d.Game.Engine, "pillar").GetComponent<MeshRenderer>()!, "Shape", "Sphere"));
                check = e => Assert.Equal(MeshShape.Sphere, Obj(e, "pillar").GetComponent<MeshRenderer>()!.Shape);
                break;
            default:
                d.Ok(ed.Reparent("deco6", "ledge"));
                check = e =>
                {
                    Assert.Equal("ledge", Obj(e, "deco6").Transform.Parent?.GameObject.FileId);
                    // World position is compared, not local: hanging the object under the ledge
                    // must not shift it on screen.
                    Assert.Equal(new Vector3(4.2f, -1.47f, 0.4f).X, Obj(e, "deco6").Transform.Position.X, 3);
                };
                break;
        }
        check(d.Game.Engine);
        Assert.True(ed.HasUnsavedEdits);
        d.Ok(ed.Save());
        Assert.False(ed.HasUnsavedEdits);
        check(d.Reloaded());

        // The history outlives a save, so this steps back past what was just written, and the last
        // save below puts the original bytes back on disk.
        d.Ok(ed.Undo());
        Assert.Equal(d.Original, ed.Document.Bytes);
        d.Ok(ed.Redo());
        check(d.Game.Engine);
        d.Ok(ed.Undo());
        d.Ok(ed.Save());
        Assert.Equal(d.Original, File.ReadAllBytes(d.FilePath));
    }

    [Fact]
    public void Undo_reaches_back_past_two_hundred_steps_to_the_file_byte_for_byte()
    {
        var d = new Desk();
        var ed = d.Editor;
        d.Ok(ed.Place("ledge", new Vector2(-2, 0), free: false, out string placed));
        for (int i = 0; i < 220; i++)
        {
            // Even steps move the new ledge and odd ones the old, 110 times each. At 0.25 a step
            // the old ledge ends 27.5 to the right, so its place at the end is a real test of the
            // undo.
            d.Ok(ed.Nudge(i % 2 == 0 ? placed : "ledge", new Vector2(SceneEditor.Grid, 0)));
        }
        d.Ok(ed.Delete("deco5"));
        d.Ok(ed.SetField(Obj(d.Game.Engine, "pillar").GetComponent<MeshRenderer>()!, "Shape", "Capsule"));
        int undone = 0;
        while (ed.CanUndo)
        {
            d.Ok(ed.Undo());
            undone++;
        }
        // One placing, 220 nudges, one deletion and one field edit make 223 steps, so none were
        // merged or forgotten.
        Assert.Equal(223, undone);
        Assert.Equal(d.Original, ed.Document.Bytes);
        // Nothing was saved in between; the flag clears because the text is back to what the file
        // holds.
        Assert.False(ed.HasUnsavedEdits);
        Assert.Equal(new Vector3(3.3f, -1.8f, 0), Obj(d.Game.Engine, "ledge").Transform.LocalPosition);
        Assert.NotNull(d.Game.Engine.Scenes.FindInActiveFile("deco5"));
    }

    [Fact]
    public void A_drag_is_one_undo_step_and_a_value_back_where_it_began_leaves_no_line()
    {
        var d = new Desk();
        var ed = d.Editor;
        // Moves between this call and Commit are gathered under the given name. Twenty moves of
        // 0.1 carry the ledge from 3.3 to 5.3.
        ed.BeginContinuous("drag ledge");
        for (int i = 1; i <= 20; i++)
        {
            d.Ok(ed.Move("ledge", new Vector3(3.3f + i * 0.1f, -1.8f, 0)));
        }
        // Live while dragging, in the text only at the end.
        Assert.Equal(5.3f, Obj(d.Game.Engine, "ledge").Transform.LocalPosition.X, 4);
        Assert.Equal(d.Original, ed.Document.Bytes);
        d.Ok(ed.Commit());
        Assert.Equal("drag ledge", ed.UndoName);
        d.Ok(ed.Undo());
        // No step is left after a single undo, so the twenty moves did not enter the history one
        // by one.
        Assert.False(ed.CanUndo);

        // Box, Sphere, Box again: on an object whose file says nothing of its shape, and on one that does.
        var pillar = Obj(d.Game.Engine, "pillar").GetComponent<MeshRenderer>()!;
        d.Ok(ed.SetField(pillar, "Shape", "Sphere"));
        d.Ok(ed.SetField(pillar, "Shape", "Box"));
        // A ledge's shape rebuilds the level (its lattice is made from it): each edit finds it anew.
        MeshRenderer Ledge() => Obj(d.Game.Engine, "ledge/ledge").GetComponent<MeshRenderer>()!;
        d.Ok(ed.SetField(Ledge(), "Shape", "Sphere"));
        d.Ok(ed.SetField(Ledge(), "Shape", "Box"));
        d.Ok(ed.Move("home", new Vector3(-2.5f, 4.2f, 0)));
        // This is where the level file puts the home, so the document must read as it did before
        // the first move.
        d.Ok(ed.Move("home", new Vector3(-2.8f, 4.2f, 0)));
        string cloud = Obj(d.Game.Engine, "deco1").Name;
        d.Ok(ed.Rename("deco1", "Far cloud"));
        d.Ok(ed.Rename("deco1", cloud));
        // Compared as text so that a failure shows the differing line instead of a byte offset.
        Assert.Equal(Encoding.UTF8.GetString(d.Original), Encoding.UTF8.GetString(ed.Document.Bytes));
        Assert.False(ed.HasUnsavedEdits);
    }

    [Fact]
    public void Colours_are_written_the_way_the_file_writes_them()
    {
        var d = new Desk();
        var lookObj = Obj(d.Game.Engine, "stage/look");
        // The component is picked by the name of its type, and Single throws unless the object has
        // exactly one.
        var look = Enumerable.Range(0, lookObj.ComponentCount).Select(lookObj.GetComponentAt).Single(c => c.GetType().Name == "SceneLook");
        d.Ok(d.Editor.SetField(look, "SkyTop", new Color(1f, 0f, 0.2f)));
        string text = Encoding.UTF8.GetString(d.Editor.Document.Bytes);
        // Each channel is scaled to 255 and written as two hex digits: 1 gives ff, 0 gives 00, and
        // 0.2 gives 51, which is 33.
        Assert.Contains("\"SkyTop\": \"#ff0033\"", text);
        Assert.Single(Diff(d.Original, d.Editor.Document.Bytes));
    }

    /// <summary>
    /// Returns the lines of b that differ from the line at the same position in a. The line counts
    /// must match first, so an edit that adds or removes a line fails here instead of showing every
    /// later line as changed.
    /// </summary>
    private static List<string> Diff(byte[] a, byte[] b)
    {
        var x = Encoding.UTF8.GetString(a).Split('\n');
        var y = Encoding.UTF8.GetString(b).Split('\n');
        Assert.Equal(x.Length, y.Length);
        return Enumerable.Range(0, x.Length).Where(i => x[i] != y[i]).Select(i => y[i]).ToList();
    }

    [Fact]
    public void Refused_values_change_nothing_live_or_in_the_file_and_say_why()
    {
        var d = new Desk();
        var ed = d.Editor;
        var e = d.Game.Engine;
        var rope = e.FindFirst<Rope>()!;
        var box = Obj(e, "pillar").GetComponent<Lifeline.Platform.Physics.BoxCollider>()!;
        // Each edit is wrapped in a function so that it runs in the loop below, after the values
        // to compare with have been read.
        var cases = new (Func<string?> Edit, string Says)[]
        {
            (() => ed.SetField(rope, "Thickness", 5.35f), "Thickness: 5.35 is out of range"),
            (() => ed.SetField(rope, "Length", "abc"), "Length takes a number"),
            (() => ed.SetField(rope, "Length", float.NaN), "Length takes a finite number"),
            (() => ed.SetField(box, "Size", new Vector3(30, 0, 6)), "Size[1]: 0 is out of range"),
            (() => ed.SetField(box, "Nope", 1f), "BoxCollider has no authored field 'Nope'"),
            (() => ed.Move("ledge", new Vector3(1e6f, 0, 0)), "position: is too far out"),
            (() => ed.Move("ledge", new Vector3(float.PositiveInfinity, 0, 0)), "position: takes finite numbers"),
            (() => ed.Scale("ledge", new Vector3(-1, 1, 1)), "scale"),
            (() => ed.Move("nope", Vector3.Zero), "this level has no object 'nope'"),
            (() => ed.Place("../secrets", Vector2.Zero, false, out _), "there is no prefab '../secrets'"),
            (() => ed.Delete("hintPoint3"), "'hintPoint3' is still named by hintDrawer"),
            (() => ed.Delete("ledge/ledge"), "a part of a prefab instance cannot be removed alone"),
            (() => ed.Reparent("home", "endRow"), "'endRow' hangs under 'home'"),
            (() => ed.Rename("ledge", "  "), "a name is 1 to 64 characters"),
        };
        float thickness = rope.Thickness;
        var ledge = Obj(e, "ledge").Transform.LocalPosition;
        foreach (var (edit, says) in cases)
        {
            // A null result means that the edit was accepted; "(taken)" replaces it so that the
            // failure message says so.
            Assert.StartsWith(says, edit() ?? "(taken)");
        }
        Assert.Equal(thickness, rope.Thickness);
        Assert.Equal(ledge, Obj(e, "ledge").Transform.LocalPosition);
        Assert.Equal(d.Original, ed.Document.Bytes);
        // A refused edit must not leave an empty step in the history either.
        Assert.False(ed.CanUndo);
    }

    [Fact]
    public void A_file_changed_on_disk_is_never_written_over_in_silence()
    {
        var d = new Desk();
        var ed = d.Editor;
        // x of the ledge changes on disk while its y is edited here.
        File.WriteAllText(d.FilePath, d.OnDisk.Replace("\"position\": [3.3, -1.8, 0]", "\"position\": [2.9, -1.8, 0]"));
        // The move passes x 3.3, which is what the editor still holds, so only y counts as edited
        // here. That is what lets the x changed on disk survive the reload below.
        d.Ok(ed.Move("ledge", new Vector3(3.3f, -1.5f, 0)));
        Assert.True(ed.ChangedOnDisk);
        Assert.Contains("changed on disk", ed.Save());
        Assert.Contains("[2.9, -1.8, 0]", d.OnDisk);

        // Takes the disk's text and puts the unsaved edits back on top: x 2.9 comes from disk and
        // y -1.5 from the edit. Edits that could not be kept would be reported in dropped.
        d.Ok(ed.ReloadFromDisk(out var dropped));
        Assert.Empty(dropped);
        Assert.True(ed.HasUnsavedEdits);
        Assert.Equal(new Vector3(2.9f, -1.5f, 0), Obj(d.Game.Engine, "ledge").Transform.LocalPosition);
        d.Ok(ed.Save());
        Assert.Contains("[2.9, -1.5, 0]", d.OnDisk);

        // Overwriting is a choice said out loud.
        File.WriteAllText(d.FilePath, d.OnDisk.Replace("[2.9, -1.5, 0]", "[1, 1, 0]"));
        // One grid step takes y from -1.5 to -1.25. The [1, 1, 0] on disk is then lost, but only
        // once overwrite is passed.
        d.Ok(ed.Nudge("ledge", new Vector2(0, SceneEditor.Grid)));
        Assert.NotNull(ed.Save());
        d.Ok(ed.Save(overwrite: true));
        Assert.Contains("[2.9, -1.25, 0]", d.OnDisk);
    }

    [Fact]
    public void Unsaved_edits_are_not_dropped_without_being_told()
    {
        var d = new Desk();
        var ed = d.Editor;
        // Closing with nothing unsaved is accepted, and the same editor still takes the nudge that
        // follows.
        d.Ok(ed.Close());
        d.Ok(ed.Nudge("ledge", new Vector2(SceneEditor.Grid, 0)));
        Assert.Contains("unsaved edits", ed.Close());
        // Another level opened meanwhile is not edited over the unsaved one.
        d.Game.Engine.Scenes.LoadNow(5);
        // The session has moved to level 5, but the refusal names level 4's file, since that is
        // where the unsaved edits are. Saving them lifts the refusal.
        Assert.Null(d.Game.Edit(out string? why));
        Assert.Contains("level04.json has unsaved edits", why);
        Assert.Null(d.Game.EditNewLevel(out _));
        d.Ok(ed.Save());
        Assert.NotNull(d.Game.Edit(out _));
        d.Ok(ed.Close(dropEdits: true));
    }

    [Fact]
    public void A_level_saved_as_new_is_reached_in_normal_play_with_its_own_number()
    {
        // Read from the build list instead of written as a number, so the test still holds when
        // levels are added.
        int last = ShippedLastLevel();
        var d = new Desk(level: last);
        var ed = d.Editor;
        d.Ok(ed.Move("hero", Obj(d.Game.Engine, "hero").Transform.LocalPosition + new Vector3(0.25f, 0, 0)));
        d.Ok(ed.SaveAsNewLevel(out string name, out int index));
        string made = $"level{last + 1}";
        Assert.Equal((made, last + 1), (name, index));
        Assert.Equal($"scenes/{made}.json", ed.File);
        Assert.False(ed.HasUnsavedEdits);
        Assert.Null(LevelList.Check(d.Root));
        var scenes = d.Game.Engine.Scenes;
        // Index 0 comes before level 1, so a level's number is also its index. If the last level
        // were 12, the new one would be level 13 at index 13, and the list would hold 14 scenes.
        Assert.Equal((last + 2, $"level{last}", made, last + 1), (scenes.SceneCount, scenes.SceneName(last), scenes.SceneName(last + 1), scenes.ActiveSceneIndex));
        Assert.True(File.Exists(Path.Combine(d.Root, "scenes", $"level{last}.json")));

        // A fresh run from the last level: NEXT LEVEL goes to the new level, and its label says the next number.
        var game = ContentCopy.Open(d.Root, last);
        // The instance is static, so this relies on it belonging to the session opened just above
        // and not to the Desk's.
        GameManager.GameManagerInstance!.LoadNextLevel();
        for (int i = 0; i < 3; i++)
        {
            game.Frame(0.02f);
        }
        Assert.Equal((made, last + 1), (game.Engine.Scenes.ActiveScene!.Name, game.Engine.Scenes.ActiveSceneIndex));
        Assert.Equal(last + 1, game.Engine.FindFirst<LevelUI>()!.displayLevel);
    }

    /// <summary>
    /// The new level goes to the end of the list, not behind level 10. The editor must follow it
    /// there, so that the wall lands in the new file and level10.json stays without it.
    /// </summary>
    [Fact]
    public void A_level_from_the_middle_of_the_list_saved_as_new_takes_further_edits_into_the_new_file()
    {
        var d = new Desk(level: 10);
        var ed = d.Editor;
        d.Ok(ed.SaveAsNewLevel(out string name, out int index));
        d.Ok(ed.Place("wall", new Vector2(2, 3), free: false, out string placed));
        Assert.Equal(index, d.Game.Engine.Scenes.ActiveSceneIndex);
        d.Ok(ed.Save());
        Assert.Contains($"\"{placed}\"", File.ReadAllText(Path.Combine(d.Root, "scenes", name + ".json")));
        Assert.DoesNotContain($"\"{placed}\"", File.ReadAllText(Path.Combine(d.Root, "scenes", "level10.json")));
        Assert.NotNull(ContentCopy.Open(d.Root, index).Engine.Scenes.FindInActiveFile(placed));
    }

    /// <summary>The last level of the shipped build list, which a level saved as new follows.</summary>
    private static int ShippedLastLevel()
    {
        // Read from the shipped content and not from a test's copy, whose list may already have
        // grown by a level.
        Assert.Null(LevelList.ReadLastLevel(TestWorld.ContentRoot, out _, out int last));
        return last;
    }

    [Fact]
    public void A_new_level_starts_playable_and_has_no_file_until_saved_as_new()
    {
        var root = ContentCopy.Make();
        var game = ContentCopy.Open(root, 1);
        var ed = game.EditNewLevel(out string? why) ?? throw new InvalidOperationException(why);
        Assert.Null(ed.File);
        // The hero with its rope, the home, the ground, a figure to save, the camera and both side
        // walls must be there before anything has been placed.
        foreach (string id in new[] { "hero", "hero/rope", "home", "ground", "p1", "stage/camera", "stage/wallL", "stage/wallR" })
        {
            Assert.NotNull(ed.Live(id));
        }
        // Save has no file to write to yet, so it must give a reason; only SaveAsNewLevel creates
        // one.
        Assert.NotNull(ed.Save());
        Assert.Null(ed.Place("ledge", new Vector2(3, -3), free: false, out _));
        Assert.True(ed.HasUnsavedEdits);
        Assert.Null(ed.SaveAsNewLevel(out string name, out _));
        int last = ShippedLastLevel();
        Assert.Equal($"level{last + 1}", name);
        Assert.Equal((last + 2, last + 1), (game.Engine.Scenes.SceneCount, game.Engine.Scenes.ActiveSceneIndex));
        Assert.NotNull(ContentCopy.Open(root, last + 1).Engine.Scenes.FindInActiveFile("ledge1"));
    }

    [Fact]
    public void A_new_level_shows_no_stale_number_until_saved_then_its_own()
    {
        var root = ContentCopy.Make();
        var game = ContentCopy.Open(root, 4);
        // The same label object is read before and after the switch to the new level, so the test
        // depends on it staying in use.
        var ui = game.Engine.FindFirst<LevelUI>()!;
        Assert.Equal("LEVEL 4", ui.LevelDisplay!.Text);
        // Held still, as the editor holds it: no frame of the level runs to put a label right.
        game.Control.Paused = true;
        var ed = game.EditNewLevel(out string? why) ?? throw new InvalidOperationException(why);
        game.Frame(0.02f);
        Assert.Equal("NEW LEVEL", ui.LevelDisplay!.Text);
        Assert.Null(ed.SaveAsNewLevel(out _, out int index));
        game.Frame(0.02f);
        Assert.Equal($"LEVEL {index}", ui.LevelDisplay!.Text);
    }

    [Fact]
    public void Live_reload_leaves_unsaved_edits_alone_and_takes_the_file_into_the_editor_otherwise()
    {
        // The session logs an error when it holds back a reload, so a list is handed in to keep
        // that from failing the test.
        var errors = new List<string>();
        var d = new Desk(errors: errors);
        var ed = d.Editor;
        d.Game.WatchFiles();
        d.Game.Frame(0.02f);
        d.Ok(ed.Nudge("ledge", new Vector2(0, SceneEditor.Grid)));
        File.WriteAllText(d.FilePath, d.OnDisk.Replace("[0.6, -0.65, 0]", "[0.6, -0.4, 0]"));
        // Forty frames of 0.02 make 0.8 seconds of game time, in which the session has to notice
        // the changed file.
        for (int i = 0; i < 40; i++)
        {
            d.Game.Frame(0.02f);
        }
        // The level file has y -1.8 and the nudge added 0.25, so -1.55 shows that the edit
        // survived.
        Assert.Equal(-1.55f, Obj(d.Game.Engine, "ledge").Transform.LocalPosition.Y, 4);
        Assert.Contains("unsaved edits", d.Game.Engine.Notice);
        Assert.Contains(errors, e => e.Contains("unsaved edits", StringComparison.Ordinal));

        // Overwriting puts the editor's text back on disk, and with it [0.6, -0.65, 0]. The same
        // replacement can then be made again, this time with nothing unsaved in the way.
        d.Ok(ed.Save(overwrite: true));
        File.WriteAllText(d.FilePath, d.OnDisk.Replace("[0.6, -0.65, 0]", "[0.6, -0.4, 0]"));
        for (int i = 0; i < 40; i++)
        {
            d.Game.Frame(0.02f);
        }
        Assert.Equal(-0.4f, Obj(d.Game.Engine, "spikes").Transform.LocalPosition.Y, 4);
        Assert.Equal(File.ReadAllBytes(d.FilePath), ed.Document.Bytes);
        Assert.False(ed.HasUnsavedEdits);
    }

    [Fact]
    public void A_ledge_made_another_shape_shows_it_at_once_and_bends_again_as_a_box()
    {
        var d = new Desk();
        var e = d.Game.Engine;
        d.Ok(d.Editor.SetField(Obj(e, "ledge/ledge").GetComponent<MeshRenderer>()!, "Shape", "Sphere"));
        // Changing the shape rebuilds the level, so the renderer is fetched again; the old
        // reference would not show the new state. As a sphere it is drawn from the ordinary mesh
        // list, while a box is left to the deformer and must be absent from that list, or it would
        // be drawn twice.
        var mesh = Obj(e, "ledge/ledge").GetComponent<MeshRenderer>()!;
        Assert.Equal(MeshShape.Sphere, mesh.Shape);
        Assert.False(mesh.DrawnByDeformer);
        Assert.Contains(mesh, e.Render.Meshes);

        d.Ok(d.Editor.Undo());
        mesh = Obj(e, "ledge/ledge").GetComponent<MeshRenderer>()!;
        Assert.True(mesh.DrawnByDeformer);
        Assert.DoesNotContain(mesh, e.Render.Meshes);
    }

    [Fact]
    public void A_box_selection_is_deleted_and_copied_as_one_step_with_its_references_kept_among_it()
    {
        var d = new Desk();
        var ed = d.Editor;
        var path = d.Editor.Document.ChildrenOf("hintDrawer");
        // Each point alone is named by the drawer; the drawer with its points goes as one.
        Assert.NotNull(ed.Delete(new[] { path[0] }));
        // The copies come back in the order of the ids passed in: the drawer, its point, then the
        // ledge.
        d.Ok(ed.Duplicate(new[] { "hintDrawer", path[0], "ledge" }, new Vector2(0.5f, 0), out var copies));
        Assert.Equal(3, copies.Count);
        Assert.Equal(copies[0], Obj(d.Game.Engine, copies[1]).Transform.Parent?.GameObject.FileId);
        // The copied drawer must name the copied point. If it kept the old id, the two drawers
        // would share that point.
        Assert.Contains("{ \"ref\": \"" + copies[1] + "\" }", ed.Document.EntryText(copies[0]));
        // Only the drawer and the ledge are named; the copied point goes along as the drawer's
        // child and is not counted in the step's name.
        d.Ok(ed.Delete(new[] { copies[0], copies[2] }));
        Assert.Equal("delete 2 objects", ed.UndoName);
        Assert.Null(d.Game.Engine.Scenes.FindInActiveFile(copies[1]));
        // Two undos are enough, one for the deletion and one for the copying, however many objects
        // each of them touched.
        d.Ok(ed.Undo());
        d.Ok(ed.Undo());
        Assert.Equal(d.Original, ed.Document.Bytes);
    }
}
