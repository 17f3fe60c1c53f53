/*
 * Builds a running game around a small level so that tests can drive the hero and read the
 * results. The constructor wires a recording audio sink and a headless device into the engine,
 * loads the scenes through a GameSession, stills the camera and, unless told otherwise, marks the
 * game as started. Tests then advance time with Frames and reach objects through the accessors,
 * which search the scene on every use and so find the new objects after a level reload.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Device;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Storage;
using Lifeline.Platform.UI;

namespace Lifeline.Tests.Game.Hero;

/// <summary>Sounds played, by name, so a test can count the effects that played.</summary>
public sealed class RecordingAudio : IAudio
{
    /// <summary>
    /// Names are kept in play order, and volume and pitch are dropped.
    /// </summary>
    public readonly List<string> Sounds = new();

    public void Play(string sound, float volume = 1f, float pitch = 1f) => Sounds.Add(sound);

    /// <summary>
    /// Counts every play since the fixture was built, so a test interested in one event takes the
    /// count before it and compares.
    /// </summary>
    public int Count(string sound) => Sounds.Count(s => s == sound);
}

/// <summary>
/// The shipped boot scene and a small level made of the shipped prefabs: the stage, the home, the
/// hero and two persons, one of them on a ledge beside a swinging hammer's reach.
/// </summary>
public sealed class HeroFixture
{
    /// <summary>
    /// The trigger zones sit at heights 9 and 11, well above the hero's start at 2, so they act
    /// only when a test puts him there. An object without a name is looked up by its id, as with
    /// "wallzone".
    /// </summary>
    public const string LevelJson = """
        { "objects": [
          { "id": "stage", "prefab": "stage" },
          { "id": "home", "prefab": "home", "position": [0, 2, 0],
            "components": [ { "type": "EndTrigger", "fields": { "PlayerBrain": { "ref": "hero/hero" }, "Rope": { "ref": "hero/rope" } } } ] },
          { "id": "hero", "prefab": "hero", "position": [0, 2, 0] },
          { "id": "ledge", "prefab": "ledge", "position": [3.6, -1.6, 0] },
          { "id": "p1", "prefab": "person", "position": [3.6, -1.35, 0], "name": "First" },
          { "id": "p2", "prefab": "person", "position": [-3.6, -4.45, 0], "name": "Second" },
          { "id": "ground", "position": [0, -5.2, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [30, 1, 6] } } ] },
          { "id": "pushback", "tag": "Pushback", "position": [-3, 9, 0], "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [1, 1, 1] } } ] },
          { "id": "wallzone", "tag": "Wall", "position": [3, 9, 0], "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [1, 1, 1] } } ] },
          { "id": "spikes", "tag": "Death", "position": [-3, 11, 0], "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [1, 1, 1] } } ] }
        ] }
        """;

    public HeroFixture(bool started = true, SettingsStore? settings = null, string? levelJson = null)
    {
        Audio = new RecordingAudio();
        Device = new HeadlessDevice();
        Engine = new Lifeline.Platform.Core.Engine(new EngineOptions
        {
            ContentRoot = TestWorld.ContentRoot,
            Registry = GameContent.Registry,
            Settings = settings ?? new SettingsStore(),
            Log = TestWorld.NewLog(),
            Audio = Audio,
            Device = Device,
        });
        // Both level entries carry the same JSON, so the objects the tests look up exist in
        // whichever of the two is loaded.
        Engine.Scenes.SetBuildList(new[]
        {
            SceneSource.File("boot"),
            SceneSource.FromJson("hero_test", levelJson ?? LevelJson),
            SceneSource.FromJson("hero_test_again", levelJson ?? LevelJson),
        });
        Session = new GameSession(Engine, 1);
        // The camera rig and the game manager are looked up below, so the scenes need frames to
        // load first.
        Frames(3);
        // The camera's gentle sway would move the pointer's world point between press and release.
        var noise = Engine.FindObject("CameraRig")?.GetComponent<CameraNoise>();
        if (noise != null)
        {
            noise.Enabled = false;
        }
        if (started)
        {
            // The manager is reached through a static, so this must follow the loading of this
            // fixture's own scenes.
            GameManager.GameManagerInstance!.GameStarted = true;
            Frames(2);
        }
    }

    public Lifeline.Platform.Core.Engine Engine { get; }

    public GameSession Session { get; }

    public RecordingAudio Audio { get; }

    public HeadlessDevice Device { get; }

    /// <summary>
    /// Advances the whole session by n fixed steps; at 0.02 s a step, 50 frames are one second of
    /// game time.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Session.Frame(TestWorld.Step);
        }
    }

    /// <summary>
    /// Throws with the name in the message, so a misspelt or missing object fails here and not as a
    /// null reference later in the test.
    /// </summary>
    public GameObject Obj(string name) => Engine.FindObject(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public PlayerBrain Brain => Obj("Hero").GetComponent<PlayerBrain>()!;

    public RigidBody HeroBody => Obj("Hero").GetComponent<RigidBody>()!;

    public PlayerMovement Flick => Obj("Hero").GetComponent<PlayerMovement>()!;

    public RopePoint RopeEnd => Obj("RopeEnd").GetComponent<RopePoint>()!;

    public PlayerStackPickup Person(string name) => Obj(name).GetComponentInChildren<PlayerStackPickup>()!;

    public EndTrigger Home => Obj("HomeZone").GetComponent<EndTrigger>()!;

    public string Trace => Obj("RescueTrace").GetComponent<TextLabel>()!.Text;

    /// <summary>Moves the hero onto a point (a person, a trigger) and lets physics see it.</summary>
    public void PutHeroAt(Vector3 p)
    {
        // Old speed would carry him off the point on the next step. No frame runs here, so the
        // caller must call Frames before triggers can react.
        HeroBody.Velocity = Vector3.Zero;
        Obj("Hero").Transform.Position = p;
    }

    public int Hits => Audio.Count("hit");

    public int Deaths => Audio.Count("death");
}
