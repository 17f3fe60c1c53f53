/*
 * Checks that content files changed on disk reach the running game, and that broken ones leave it
 * alone. Studio sets up a small content folder and runs it through a real GameSession and its
 * LiveReload; a test rewrites a file, runs frames and looks at the scene, the reload count, the
 * notice on screen and the error list. Frames of 0.02 s are the clock, so 50 of them are one
 * second. A reload destroys the old objects and builds new ones, so an object taken beforehand
 * serves to tell whether that happened. The last test does the same with a shipped level and its
 * progress.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Render;
using Lifeline.Platform.Scenes;

namespace Lifeline.Tests.Platform.Scenes;

public class LiveReloadTests
{
    /// <summary>A content folder of one scene built from one prefab, driven through the game's own session and watcher.</summary>
    private sealed class Studio
    {
        public readonly string Root = TestWorld.TempDir();
        public readonly Engine Engine;
        public readonly GameSession Game;
        public readonly LiveReload Watch;
        /// <summary>
        /// Receives the errors of the engine, so that a test can count them.
        /// </summary>
        public readonly List<string> Errors = new();

        /// <summary>
        /// With figure set, the scene has an animated object in place of the crate box. CrateSize
        /// then has no box to read, and without it FigureClipLength has no figure.
        /// </summary>
        public Studio(bool figure = false)
        {
            Directory.CreateDirectory(Path.Combine(Root, "scenes"));
            Directory.CreateDirectory(Path.Combine(Root, "prefabs"));
            Directory.CreateDirectory(Path.Combine(Root, "animations"));
            File.WriteAllText(Path.Combine(Root, "build.json"), "{ \"scenes\": [ \"yard\" ] }");
            File.WriteAllText(Path.Combine(Root, "materials.json"), "{ \"materials\": { \"Paint\": { \"Color\": \"#ff0000\" } } }");
            File.WriteAllText(Path.Combine(Root, "physics.json"), "{ \"gravity\": [0, -9.81, 0] }");
            Write("prefabs/crate.json", Crate(1f));
            Write("scenes/yard.json", figure ? YardWithFigure : Yard(0f));
            Write("animations/wave.controller.json", "{ \"states\": { \"Wave\": { \"clip\": \"wave\" } } }");
            Write("animations/wave.clip.json", Clip(1f));
            // The files have to be complete before the engine reads them, and watching starts once
            // the session exists. The three frames let the scene settle before a test changes
            // anything.
            Engine = TestWorld.Create(contentRoot: Root, expectedErrors: Errors);
            Game = new GameSession(Engine);
            Watch = Game.WatchFiles();
            Frames(3);
        }

        /// <summary>
        /// Numbers are written in the invariant culture, since a decimal comma would break the
        /// JSON. Tests replace the text [0, 2, 0] and the prefab name in here, so both must keep
        /// this exact form.
        /// </summary>
        public static string Yard(float x) =>
            $$"""
            { "objects": [
              { "id": "marker", "position": [{{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0, 0] },
              { "id": "box", "prefab": "crate", "position": [0, 2, 0] }
            ] }
            """;

        public const string YardWithFigure =
            """
            { "objects": [
              { "id": "marker" },
              { "id": "figure", "components": [ { "type": "Animator", "fields": { "Controller": "wave" } } ] }
            ] }
            """;

        public static string Clip(float length) => $"{{ \"length\": {length.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"loop\": true }}";

        /// <summary>
        /// Goes through the Animator of the figure, so this is the clip being played and not merely
        /// the one on disk.
        /// </summary>
        public float FigureClipLength => Engine.FindObject("figure")!.GetComponent<Animator>()!.LoadedController!.GetState(0).Clip.Length;

        public static string Crate(float size) =>
            $$"""
            { "objects": [ { "id": "crate", "components": [
              { "type": "MeshRenderer", "fields": { "Shape": "Box", "Material": "Paint", "Size": [{{size}}, {{size}}, {{size}}] } } ] } ] }
            """;

        public void Write(string file, string text) => File.WriteAllText(Path.Combine(Root, file), text);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Game.Frame(0.02f);
            }
        }

        /// <summary>
        /// Looked up anew on each use, because a reload puts a new object in its place. A test that
        /// wants the old one has to keep it in a variable.
        /// </summary>
        public GameObject Marker => Engine.FindObject("marker")!;

        public float MarkerX => Marker.Transform.Position.X;

        public float CrateSize => Engine.FindObject("box")!.GetComponent<MeshRenderer>()!.Size.X;
    }

    [Fact]
    public void A_changed_scene_file_reloads_with_the_change_within_a_second()
    {
        var s = new Studio();
        var before = s.Marker;
        Assert.Contains("scenes/yard.json", s.Watch.Files);
        Assert.Contains("prefabs/crate.json", s.Watch.Files);
        s.Write("scenes/yard.json", Studio.Yard(4f));
        int frames = 0;
        // Stops at the first reload, or after 50 frames if there is none.
        while (s.Watch.Reloads == 0 && frames < 50)
        {
            s.Frames(1);
            frames++;
        }
        // 49 frames are 0.98 s, so the bound of a second is kept.
        Assert.InRange(frames, 1, 49);
        Assert.Equal(4f, s.MarkerX);
        Assert.True(before.IsDestroyed);
        Assert.Equal(0, s.Engine.Scenes.ActiveSceneIndex);
        Assert.Empty(s.Errors);
    }

    [Theory]
    [InlineData("scenes/yard.json", "{ \"objects\": [ { \"id\": \"marker\", \"position\": [1, 2] } ] }", "scenes/yard.json: at objects[0] (\"marker\").position")]
    [InlineData("scenes/yard.json", "{ \"objects\": [ { \"id\": \"marker\" ", "scenes/yard.json: at line")]
    [InlineData("prefabs/crate.json", "{ \"objects\": [ { \"id\": \"crate\", \"components\": [ { \"type\": \"MeshRenderer\", \"fields\": { \"Size\": \"big\" } } ] } ] }", "prefabs/crate.json: at objects[0] (\"crate\").components[0] (MeshRenderer).fields.Size")]
    [InlineData("materials.json", "{ \"materials\": { \"Paint\": { \"Colour\": 1 } } }", "materials.json: at materials.Paint.Colour")]
    [InlineData("physics.json", "{ \"gravity\": [0, -9.81 ", "physics.json")]
    public void A_broken_file_keeps_the_running_scene_and_shows_file_and_place_until_it_is_fixed(string file, string broken, string where)
    {
        var s = new Studio();
        var running = s.Marker;
        // Kept so that the file can be mended after the broken text has been tried.
        string good = File.ReadAllText(Path.Combine(s.Root, file));
        s.Write(file, broken);
        s.Frames(50);
        Assert.False(running.IsDestroyed);
        // A failed attempt does not count as a reload.
        Assert.Equal(0, s.Watch.Reloads);
        Assert.NotNull(s.Watch.Error);
        Assert.Contains(where, s.Engine.Notice);
        Assert.True(s.Engine.NoticeUntil > 1e6f, "the reload error stays on screen until the file is fixed");
        // One message for one fault, however long it stands.
        Assert.Single(s.Errors);

        // Each replacement fits one file: the gravity, the paint or the place of the box. In the
        // crate prefab none of them is found, so the good text returns unchanged, and that has to
        // end the error and reload the scene as well.
        s.Write(file, good.Replace("-9.81", "-9.8").Replace("\"#ff0000\"", "\"#00ff00\"").Replace("[0, 2, 0]", "[0, 3, 0]"));
        s.Frames(50);
        Assert.Equal(1, s.Watch.Reloads);
        Assert.Null(s.Watch.Error);
        Assert.Null(s.Engine.Notice);
        Assert.True(running.IsDestroyed);
    }

    [Theory]
    [InlineData("physics.json", "folder", "physics.json: cannot be read (is a folder, not a file)")]
    [InlineData("materials.json", "folder", "materials.json: cannot be read (is a folder, not a file)")]
    [InlineData("scenes/yard.json", "fifo", "scenes/yard.json: cannot be read (is a named pipe, not a regular file)")]
    [InlineData("scenes/yard.json", "zero", "scenes/yard.json: cannot be read (is a character device, not a regular file)")]
    [InlineData("prefabs/crate.json", "huge", "prefabs/crate.json: cannot be read (is larger than 8 MB)")]
    public void A_file_swapped_for_something_that_is_no_regular_file_is_refused_with_its_name_without_holding_the_frame(string file, string kind, string reason)
    {
        var s = new Studio();
        var running = s.Marker;
        string path = Path.Combine(s.Root, file);
        string good = File.ReadAllText(path);
        Lifeline.Tests.Platform.Content.SpecialFiles.Make(path, kind);
        // Reading a named pipe that nobody writes to blocks, and some devices never come to an
        // end. The frames therefore run under a time limit, so that a held frame shows as a
        // failure.
        Lifeline.Tests.Platform.Content.SpecialFiles.WithinSeconds(() =>
        {
            s.Frames(50);
            return 0;
        });
        Assert.False(running.IsDestroyed);
        Assert.Contains(reason, s.Engine.Notice);
        Assert.Single(s.Errors);

        // File.Delete cannot remove a folder, hence the separate case; afterwards it finds nothing
        // and does not mind. The path has to be cleared before the write, which would otherwise go
        // to the pipe or device itself.
        if (Directory.Exists(path))
        {
            Directory.Delete(path);
        }
        File.Delete(path);
        s.Write(file, good.Replace("[0, 2, 0]", "[0, 3, 0]"));
        s.Frames(50);
        Assert.Equal(1, s.Watch.Reloads);
        Assert.Null(s.Engine.Notice);
    }

    [Fact]
    public void An_edited_animation_file_sets_off_a_rebuild_that_plays_the_edit()
    {
        // Animation files are kept beyond any one engine: without the rebuild's say-so the figure
        // would go on playing the clip read before the edit.
        var s = new Studio(figure: true);
        Assert.Equal(1f, s.FigureClipLength);
        // This path is listed with the separator of the platform, unlike the scene and prefab
        // paths.
        Assert.Contains(Path.Combine("animations", "wave.clip.json"), s.Watch.Files);
        s.Write("animations/wave.clip.json", Studio.Clip(2.5f));
        for (int i = 0; i < 50 && s.Watch.Reloads == 0; i++)
        {
            s.Frames(1);
        }
        Assert.Equal(1, s.Watch.Reloads);
        Assert.Equal(2.5f, s.FigureClipLength);
        // Asks the store of loaded clips directly: it must have let go of the old clip too, not
        // only the figure.
        Assert.Equal(2.5f, AnimationFiles.LoadClip(s.Root, "wave").Length);
        Assert.Empty(s.Errors);

        // A broken clip is said on screen with its file and place; mended, it plays again.
        s.Write("animations/wave.clip.json", Studio.Clip(-1f));
        // Waits for the count to move on from 1, for at most 50 frames.
        for (int i = 0; i < 50 && s.Watch.Reloads == 1; i++)
        {
            s.Frames(1);
        }
        Assert.Contains("animations/wave.clip.json: at length: must be above 0", s.Engine.Notice);
        Assert.Single(s.Errors);
        s.Write("animations/wave.clip.json", Studio.Clip(3f));
        // Runs only while the count is 2, so it relies on the rebuild with the broken clip having
        // been counted. That differs from a broken scene file, which leaves the count alone.
        for (int i = 0; i < 50 && s.Watch.Reloads == 2; i++)
        {
            s.Frames(1);
        }
        Assert.Equal(3f, s.FigureClipLength);
    }

    [Fact]
    public void A_prefab_written_after_the_scene_named_it_rebuilds_the_scene()
    {
        var s = new Studio();
        // The scene is valid but names a prefab that has no file yet, so the old scene goes on
        // running.
        s.Write("scenes/yard.json", Studio.Yard(2f).Replace("\"prefab\": \"crate\"", "\"prefab\": \"barrel\""));
        s.Frames(50);
        Assert.Contains("there is no prefab 'barrel'", s.Engine.Notice);
        // Only the new prefab is written here. The watcher has to try the scene again although the
        // scene file has not changed since it failed.
        s.Write("prefabs/barrel.json", Studio.Crate(3f).Replace("\"crate\"", "\"barrel\""));
        s.Frames(50);
        Assert.Equal(1, s.Watch.Reloads);
        // The marker at 2 shows that the earlier scene edit came in, the size of 3 that the new
        // prefab was used.
        Assert.Equal((2f, 3f), (s.MarkerX, s.CrateSize));
        Assert.Contains("prefabs/barrel.json", s.Watch.Files);
    }

    [Fact]
    public void A_changed_prefab_and_changed_physics_settings_reload_too()
    {
        var s = new Studio();
        s.Write("prefabs/crate.json", Studio.Crate(2.5f));
        s.Frames(50);
        Assert.Equal(2.5f, s.CrateSize);
        s.Write("physics.json", "{ \"gravity\": [0, -3, 0] }");
        s.Frames(50);
        Assert.Equal(new Vector3(0, -3, 0), s.Engine.Physics.Gravity);
        // One reload for each of the two files.
        Assert.Equal(2, s.Watch.Reloads);
    }

    [Fact]
    public void A_hundred_rapid_rewrites_with_truncated_halves_never_load_a_half_file_and_end_on_the_last()
    {
        var s = new Studio();
        var loaded = new List<float>();
        // Notes where the marker stands after each reload, to check later that no half-written
        // file was ever loaded.
        s.Watch.Reloaded += () => loaded.Add(s.MarkerX);
        for (int k = 1; k <= 100; k++)
        {
            string full = Studio.Yard(k);
            // An editor's save: truncate, half written, the rest, sometimes seen half-way by a look.
            s.Write("scenes/yard.json", "");
            s.Write("scenes/yard.json", full[..(full.Length / 2)]);
            // Mostly a single frame, which passes over the half file. Every tenth time it stands
            // for 20 frames, or 0.4 s, so that the watcher does look at it.
            s.Frames(k % 10 == 0 ? 20 : 1);
            s.Write("scenes/yard.json", full);
            // The whole file likewise stands for 20 frames every seventh time, so that some
            // versions load along the way.
            s.Frames(k % 7 == 0 ? 20 : 1);
        }
        s.Frames(50);
        Assert.Equal(100f, s.MarkerX);
        Assert.Null(s.Watch.Error);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(loaded);
        // Every scene that ever loaded was a whole file: its marker stands at a whole k.
        Assert.All(loaded, x => Assert.Equal(MathF.Round(x), x));
        // The halves that were looked at were shown as reload errors, and nothing else went wrong.
        Assert.All(s.Errors, m => Assert.StartsWith("Live reload: scenes/yard.json: at line", m));
    }

    [Fact]
    public void A_shipped_level_rebuilds_in_place_and_plays_on_with_its_progress()
    {
        string root = ContentCopy.Make();
        // Level 3 is build index 3, whose file is level03.json.
        var game = ContentCopy.Open(root, level: 3);
        var watch = game.WatchFiles();
        var e = game.Engine;
        Lifeline.Game.Flow.GameManager.GameManagerInstance!.GameStarted = true;
        for (int i = 0; i < 30; i++)
        {
            game.Frame(0.02f);
        }
        // Progress before the reload, to be compared afterwards. If the setting is missing, both
        // reads give -1.
        int highest = e.Settings.GetInt("HighestIndex", -1);
        string path = Path.Combine(root, "scenes", "level03.json");
        string text = File.ReadAllText(path);
        var hero = e.Scenes.FindInActiveFile("hero/hero")!;
        // Only a name is added, which does not alter play but shows that the hero came from the
        // edited file.
        File.WriteAllText(path, text.Replace("\"id\": \"hero\", \"prefab\": \"hero\"", "\"id\": \"hero\", \"name\": \"Reloaded\", \"prefab\": \"hero\""));
        for (int i = 0; i < 60; i++)
        {
            game.Frame(0.02f);
        }
        Assert.Equal(1, watch.Reloads);
        Assert.True(hero.IsDestroyed);
        Assert.Equal("Reloaded", e.Scenes.FindInActiveFile("hero")!.Name);
        // Rebuilding must not move the game to another level, nor count as having reached one.
        Assert.Equal(3, e.Scenes.ActiveSceneIndex);
        Assert.Equal(highest, e.Settings.GetInt("HighestIndex", -1));
        // The game manager lived through it; the rebuilt hero is ready to be flung.
        Assert.True(Lifeline.Game.Flow.GameManager.GameManagerInstance!.GameStarted);
        Assert.False(e.Scenes.FindInActiveFile("hero/hero")!.GetComponent<RigidBody>()!.IsKinematic);
    }
}
