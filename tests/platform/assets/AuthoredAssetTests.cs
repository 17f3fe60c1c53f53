/*
 * Builds a throwaway content folder whose scene names a settings asset, loads it, and checks what
 * comes out. Load writes the asset files and a build list, hands the scene over as text and
 * returns the world with the messages logged while loading; Good and Row supply the usual JSON.
 * One test follows a good asset into two components, and another feeds in one fault per case and
 * looks at the log, the active scene and the notice. The last test leaves the temporary folder
 * aside: it lays out the block rows of three shipped scenes again and expects the same text back.
 */
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Scenes;
using Lifeline.Tests.Game.LevelEnd;

namespace Lifeline.Tests.Platform.Assets;

/// <summary>Assets named from scenes, and int-keyed tables in them, read from a content folder of the test's own.</summary>
public class AuthoredAssetTests
{
    /// <summary>
    /// The table has entries 0 and 1, which is just what a SpawnNumber of 2 needs. Keys are quoted
    /// because JSON allows only text as a property name; the loader turns them into whole numbers.
    /// </summary>
    private const string Good = """
        { "type": "SOLevelEndSettings", "fields": { "SpawnOffset": [0, 2, 0],
          "LevelEndValues": { "0": { "DisplayValue": "x1" }, "1": { "DisplayValue": "x2" } } } }
        """;

    /// <summary>
    /// The settings text goes in as raw JSON, so a caller passes the quotes itself: "\"short\""
    /// names an asset, while "3" is a number and tests the wrong kind of value.
    /// </summary>
    private static string Row(string settings, int count = 2) => $$"""
        { "objects": [ { "id": "row", "components": [ { "type": "LevelEndMechanic",
          "fields": { "LevelEndSettings": {{settings}}, "SpawnNumber": {{count}} } } ] } ] }
        """;

    /// <summary>
    /// Everything an asset name may lead to must be on disk before LoadScene runs. The scene itself
    /// is never written: it exists only as text under the name scenes/test.json, which is the name
    /// that error messages quote.
    /// </summary>
    private static (LevelEndWorld W, List<string> Log) Load(string scene, params (string Name, string Json)[] assets)
    {
        string root = TestWorld.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "assets"));
        foreach (var (name, json) in assets)
        {
            File.WriteAllText(Path.Combine(root, "assets", name + ".json"), json);
        }
        File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [ \"test\" ] }");
        // Errors are expected here for every caller, so a test of a good scene has to check for
        // itself that Errors is empty.
        var w = new LevelEndWorld(root, expectErrors: true);
        var log = new List<string>();
        // Subscribed before the load, or the refusal messages would be missed. Anything logged
        // while the world was being built is not in the list.
        w.E.Log.Written += (_, m) => log.Add(m);
        w.E.Scenes.SetBuildList(new[] { SceneSource.FromJson("scenes/test.json", scene) });
        w.E.Scenes.LoadScene(0);
        w.Frames(1);
        return (w, log);
    }

    [Fact]
    public void A_scene_names_an_asset_whose_table_is_keyed_by_whole_numbers_and_shared()
    {
        var (w, _) = Load("""
            { "objects": [
              { "id": "a", "components": [ { "type": "LevelEndMechanic", "fields": { "LevelEndSettings": "row", "SpawnNumber": 2 } } ] },
              { "id": "b", "components": [ { "type": "LevelEndMechanic", "fields": { "LevelEndSettings": "row" } } ] } ] }
            """, ("row", Good));
        Assert.Empty(w.Errors);
        var a = w.E.FindObject("a")!.GetComponent<LevelEndMechanic>()!;
        var b = w.E.FindObject("b")!.GetComponent<LevelEndMechanic>()!;
        // Both components hold one settings object, so a change made through one would show in the
        // other.
        Assert.Same(a.LevelEndSettings, b.LevelEndSettings);
        Assert.Equal("x2", a.LevelEndSettings!.LevelEndValues[1].DisplayValue);
        Assert.Equal(new System.Numerics.Vector3(0, 2, 0), a.LevelEndSettings.SpawnOffset);
    }

    [Theory]
    [InlineData("\"nothere\"", "scenes/test.json: at objects[0] (\"row\").components[0] (LevelEndMechanic).fields.LevelEndSettings: there is no asset 'nothere'")]
    [InlineData("\"../secret\"", "fields.LevelEndSettings: an asset is named by letters")]
    [InlineData("3", "fields.LevelEndSettings: expected the name of a SOLevelEndSettings asset")]
    [InlineData("\"short\"", "fields.LevelEndSettings: asset 'short' has no entry for key 1 (SpawnNumber is 2)")]
    [InlineData("\"letters\"", "assets/letters.json: at fields.LevelEndValues.\"one\": a key of this table is a whole number, not 'one'")]
    [InlineData("\"twice\"", "assets/twice.json: at fields.LevelEndValues.\"1\": the key 1 appears twice")]
    [InlineData("\"plus\"", "assets/plus.json: at fields.LevelEndValues.\"+1\": a key of this table is a whole number, not '+1'")]
    [InlineData("\"padded\"", "assets/padded.json: at fields.LevelEndValues.\"01\": a key of this table is a whole number, not '01'")]
    [InlineData("\"nullrow\"", "assets/nullrow.json: at fields.LevelEndValues.\"1\": an entry of this table cannot be null")]
    [InlineData("\"wrongtype\"", "assets/wrongtype.json: at fields.LevelEndValues.\"0\".DisplayValue: expected text")]
    [InlineData("\"notsettings\"", "assets/notsettings.json: at type: unknown asset type 'Engine'")]
    public void Broken_assets_and_tables_are_refused_with_the_file_and_the_place_and_the_game_goes_on(string settings, string expected)
    {
        // Every case writes all of these files, but the scene names at most one. "short" is valid
        // by itself: it has only key 0, and Row asks for 2 blocks, so key 1 is missing. That fault
        // lies in the pair, which is why its message points at the scene's field and not at
        // assets/short.json. "+1" and "01" would both parse as 1, yet only the plain spelling is
        // accepted.
        var (w, log) = Load(Row(settings),
            ("short", """{ "type": "SOLevelEndSettings", "fields": { "LevelEndValues": { "0": { "DisplayValue": "x1" } } } }"""),
            ("letters", """{ "type": "SOLevelEndSettings", "fields": { "LevelEndValues": { "one": { "DisplayValue": "x1" } } } }"""),
            ("twice", """{ "type": "SOLevelEndSettings", "fields": { "LevelEndValues": { "1": { "DisplayValue": "a" }, "1": { "DisplayValue": "b" } } } }"""),
            ("plus", """{ "type": "SOLevelEndSettings", "fields": { "LevelEndValues": { "0": { "DisplayValue": "a" }, "+1": { "DisplayValue": "b" } } } }"""),
            ("padded", """{ "type": "SOLevelEndSettings", "fields": { "LevelEndValues": { "0": { "DisplayValue": "a" }, "01": { "DisplayValue": "b" } } } }"""),
            ("nullrow", """{ "type": "SOLevelEndSettings", "fields": { "LevelEndValues": { "0": { "DisplayValue": "a" }, "1": null } } }"""),
            ("wrongtype", """{ "type": "SOLevelEndSettings", "fields": { "LevelEndValues": { "0": { "DisplayValue": 5 } } } }"""),
            ("notsettings", """{ "type": "Engine", "fields": { } }"""));
        Assert.Contains(log, m => m.Contains(expected, StringComparison.Ordinal));
        // An index of -1 means that no scene is active: the refused scene is not left half loaded
        // as the current one.
        Assert.Equal(-1, w.E.Scenes.ActiveSceneIndex);
        Assert.Contains(expected, w.E.Notice);
        // No assertion follows because finishing these frames without an exception is the check.
        w.Frames(5);
    }

    [Fact]
    public void The_shipped_rows_are_laid_out_as_their_settings_say()
    {
        string root = TestWorld.ContentRoot;
        foreach (string level in new[] { "level13", "level14", "level15" })
        {
            string file = Path.Combine(root, "scenes", level + ".json");
            string text = File.ReadAllText(file);
            // The comparison covers the whole text, so a difference in spacing counts as well as a
            // moved block. After a change to a level's settings, the scene file has to be laid out
            // again before this passes.
            string again = BlockRowAuthoring.LayOut(root, text, $"scenes/{level}.json", out int blocks);
            Assert.Equal(5, blocks);
            Assert.True(again == text, $"{level}: the block row is out of date; run tools/blockrow");
        }
    }
}
