/*
 * Checks how the steps of a FeedbackPlayer are read from JSON, and that the shipped effect prefabs
 * work. Scene wraps a list of steps in a small scene, which the loader turns into objects or
 * refuses with a SceneFileException. The last test uses the real content folder instead: it
 * creates each effect prefab, plays it, runs some frames, and then looks at the log, the live
 * particles and the sound names.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Kit.Effects;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Render;

namespace Lifeline.Tests.Platform.Effects;

public class AuthoredStepsTests
{
    private static Engine NewEngine(string? content = null) =>
        TestWorld.Create(contentRoot: content);

    /// <summary>
    /// The order of the objects matters: "target" is roots[0] and "fx" is roots[1], and the
    /// expected error paths contain objects[1] for the same reason. The steps go in as raw JSON.
    /// </summary>
    private static string Scene(string steps) => $$"""
        { "objects": [
          { "id": "target", "components": [ { "type": "MeshRenderer" } ] },
          { "id": "fx", "components": [ { "type": "FeedbackPlayer", "fields": { "Steps": {{steps}} } } ] } ] }
        """;

    [Fact]
    public void A_player_reads_its_steps_by_class_name_with_their_fields_and_references()
    {
        var e = NewEngine();
        // A step keeps its fields beside "type", unlike a component, which has them in a "fields"
        // object of their own.
        var roots = e.Scenes.Loader.LoadInto(Scene("""
            [ { "type": "SoundStep", "Sound": "pop", "Volume": 0.5, "InitialDelay": 0.1 },
              { "type": "OrvFeedbackPooledPFXCustomColor", "ParticlesTemplate": { "Prefab": "fx_hit_particles" }, "CurrentIndex": 2, "Method": "Random" },
              { "type": "OrvFeedbackColorManagerMaterialChange", "TargetRenderer": { "ref": "target" }, "InterpolateTransition": true },
              null ]
            """), "level.json");
        var player = roots[1].GetComponent<FeedbackPlayer>()!;
        Assert.Equal(4, player.Steps.Count);
        var sound = Assert.IsType<SoundStep>(player.Steps[0]);
        Assert.Equal(("pop", 0.5f, 0.1f), (sound.Sound, sound.Volume, sound.InitialDelay));
        var colour = Assert.IsType<OrvFeedbackPooledPFXCustomColor>(player.Steps[1]);
        Assert.Equal(("fx_hit_particles", 2, ColorsManager.Methods.Random), (colour.ParticlesTemplate.Prefab, colour.CurrentIndex, colour.Method));
        var change = Assert.IsType<OrvFeedbackColorManagerMaterialChange>(player.Steps[2]);
        // The reference gives the id of an object, but the field receives the MeshRenderer on that
        // object, as its type asks.
        Assert.Same(roots[0].GetComponent<MeshRenderer>(), change.TargetRenderer);
        // A null entry keeps its place in the list, so code that walks Steps has to expect null.
        Assert.Null(player.Steps[3]);
    }

    /// <summary>
    /// A type name must belong to a usable step class. Engine and FeedbackPlayer exist but are not
    /// steps, FeedbackStep itself is refused as well, and a full .NET name such as System.IO.File
    /// is not looked up.
    /// </summary>
    [Theory]
    [InlineData("""[ { "type": "NoSuchStep" } ]""", "level.json: at objects[1] (\"fx\").components[0] (FeedbackPlayer).fields.Steps[0].type: unknown FeedbackStep type 'NoSuchStep'")]
    [InlineData("""[ { "type": "Engine" } ]""", "fields.Steps[0].type: unknown FeedbackStep type 'Engine'")]
    [InlineData("""[ { "type": "FeedbackPlayer" } ]""", "fields.Steps[0].type: unknown FeedbackStep type 'FeedbackPlayer'")]
    [InlineData("""[ { "type": "FeedbackStep" } ]""", "fields.Steps[0].type: unknown FeedbackStep type 'FeedbackStep'")]
    [InlineData("""[ { "Sound": "pop" } ]""", "fields.Steps[0]: expected an object with \"type\": the name of a FeedbackStep class")]
    [InlineData("""[ "SoundStep" ]""", "fields.Steps[0]: expected an object with \"type\"")]
    [InlineData("""[ { "type": "SoundStep", "Sound": 3 } ]""", "fields.Steps[0].Sound: expected text")]
    [InlineData("""[ { "type": "SoundStep", "Loudness": 3 } ]""", "fields.Steps[0].Loudness: SoundStep has no authored field 'Loudness'")]
    [InlineData("""[ { "type": "System.IO.File" } ]""", "unknown FeedbackStep type 'System.IO.File'")]
    public void A_broken_step_is_refused_with_the_file_and_the_place(string steps, string expected)
    {
        var e = NewEngine();
        var ex = Assert.Throws<SceneFileException>(() => e.Scenes.Loader.LoadInto(Scene(steps), "level.json"));
        Assert.Contains(expected, ex.Message);
        // The "target" object comes before the broken one and is valid, yet it must not remain: a
        // refused load leaves no roots behind.
        Assert.Equal(0, e.RootCount);
    }

    [Fact]
    public void The_shipped_effect_prefabs_load_and_play_their_pooled_effects()
    {
        var content = GameContent.FindContentRoot();
        var e = NewEngine(content);
        var errors = new List<string>();
        // Attached before any prefab is loaded, so that loading faults count too. Anything above
        // Info is collected, which makes a warning fail the test.
        e.Log.Written += (level, m) =>
        {
            if (level != LogLevel.Info)
            {
                errors.Add(m);
            }
        };
        var camera = e.CreateObject("cam");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        e.Scenes.Loader.InstantiatePrefab("fx_palette", "palette");
        // Any new fx_ prefab is picked up by its file name and must have a FeedbackPlayer on its
        // root. Names ending in _particles and the palette are exempt.
        var prefabs = Directory.GetFiles(Path.Combine(content, "prefabs"), "fx_*.json")
            .Select(p => Path.GetFileNameWithoutExtension(p)!)
            .Where(n => !n.EndsWith("_particles", StringComparison.Ordinal) && n != "fx_palette")
            .ToList();
        // Without this an empty list would let the loops below pass with nothing checked.
        Assert.NotEmpty(prefabs);
        foreach (var name in prefabs)
        {
            var o = e.Scenes.Loader.InstantiatePrefab(name, name);
            var player = o.GetComponent<FeedbackPlayer>();
            Assert.True(player != null, $"{name} has no FeedbackPlayer on its root");
            player!.Play(new Vector3(0, 1, 0), 1f);
        }
        // Thirty frames of 0.02 make 0.6 seconds, so a step that is delayed longer than that is
        // not exercised here.
        for (int i = 0; i < 30; i++)
        {
            e.RunFrame(0.02f);
        }
        Assert.Empty(errors);
        int particles = 0;
        foreach (var view in e.Render.Particles)
        {
            particles += view.ParticleCount;
        }
        // The sum runs over all the views, so it proves that some effect is still showing
        // particles, not that each one does.
        Assert.True(particles > 0);
        // Names are compared without their extension and with case, so a step that asks for "Pop"
        // would not match pop.wav.
        var sounds = Directory.GetFiles(Path.Combine(content, "sounds"), "*.wav").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        foreach (var name in prefabs)
        {
            var o = e.FindObject(name)!;
            // OfType passes over null entries as well as other kinds of step.
            foreach (var s in o.GetComponent<FeedbackPlayer>()!.Steps.OfType<SoundStep>())
            {
                Assert.Contains(s.Sound, sounds);
            }
        }
    }
}
