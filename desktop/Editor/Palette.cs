using System.Numerics;
using Lifeline.Desktop.Inspector;
using Lifeline.Desktop.Window;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Device;
using Lifeline.Platform.Render;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Storage;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Transform = Lifeline.Platform.Core.Transform;

namespace Lifeline.Desktop.Editor;

/// <summary>
/// Every prefab of content/prefabs, in the groups a designer looks for them in, each with a small
/// picture the game's own renderer draws of it. The pictures are drawn once, when the editor first
/// opens, from a throwaway engine that holds every prefab at once; a prefab that cannot stand
/// alone gets a card with its name and why.
/// </summary>
public sealed class Palette : IDisposable
{
    public const int ThumbSize = 88;

    /// <summary>The groups, in the order the palette shows them; the last takes what no other claims.</summary>
    public static readonly string[] Groups = ["Ledges and walls", "Hazards", "People", "Breakables and tiles", "Decoration", "Level machinery"];

    public static readonly string[] GroupTitles = Array.ConvertAll(Groups, g => g.ToUpperInvariant());

    public sealed class Entry(string prefab, int group)
    {
        public string Prefab { get; } = prefab;

        public int Group { get; } = group;

        public Texture2D? Picture { get; internal set; }

        /// <summary>Why the prefab has no picture, when it could not be built alone.</summary>
        public string? Fault { get; internal set; }
    }

    private readonly List<Entry> _entries = new();
    private bool _drawn;

    public List<Entry> Entries => _entries;

    /// <summary>The group a prefab belongs in, by what it is.</summary>
    public static int GroupOf(string prefab) => prefab switch
    {
        "ledge" or "wall" or "spring_bar" => 0,
        "spikes" or "saw" or "hammer" or "lava" => 1,
        "person" or "hero" => 2,
        "crate" or "glass_wall" or "floor_tile" => 3,
        _ when prefab.StartsWith("deco_", StringComparison.Ordinal) => 4,
        _ => 5,
    };

    /// <summary>The palette of the prefabs under <paramref name="contentRoot"/>; the pictures come with <see cref="DrawPictures"/>.</summary>
    public static Palette Read(string contentRoot)
    {
        var p = new Palette();
        string folder = Path.Combine(contentRoot, "prefabs");
        if (Directory.Exists(folder))
        {
            var names = new List<string>();
            foreach (string f in Directory.EnumerateFiles(folder, "*.json"))
            {
                string name = Path.GetFileNameWithoutExtension(f);
                if (SceneLoader.IsSafeName(name))
                {
                    names.Add(name);
                }
            }
            names.Sort(StringComparer.Ordinal);
            foreach (string n in names)
            {
                p._entries.Add(new Entry(n, GroupOf(n)));
            }
            p._entries.Sort((a, b) => a.Group != b.Group ? a.Group.CompareTo(b.Group) : string.CompareOrdinal(a.Prefab, b.Prefab));
        }
        return p;
    }

    /// <summary>
    /// Draws every prefab's picture with the game's renderer, once. Call on the window's thread,
    /// between frames: it draws into the window's picture, which the next frame draws over.
    /// </summary>
    public void DrawPictures(string contentRoot, ComponentRegistry registry, Log log)
    {
        if (_drawn)
        {
            return;
        }
        _drawn = true;
        var quiet = new Log { WriteToStandardError = false };
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = contentRoot,
            Registry = registry,
            Settings = new SettingsStore(),
            Device = new HeadlessDevice(),
            Audio = new SilentAudio(),
            Log = quiet,
        });
        engine.Screen = new ScreenSize(ThumbSize, ThumbSize);
        var sources = new List<SceneSource>();
        foreach (var entry in _entries)
        {
            sources.Add(SceneSource.FromJson("palette_" + entry.Prefab, Stage.Replace("PREFAB", entry.Prefab, StringComparison.Ordinal)));
        }
        engine.Scenes.SetBuildList(sources);
        // A few frames: what builds itself in its first frames (a figure's body and pose, a
        // lattice) has done so, and nothing has fallen far.
        using var renderer = new SceneRenderer(engine, log, RenderQuality.Low);
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (!engine.Scenes.LoadNow(i))
            {
                entry.Fault = engine.Notice ?? "it could not be built";
                continue;
            }
            for (int f = 0; f < 3; f++)
            {
                engine.Update(1f / 60f);
                engine.EndFrame();
            }
            var root = engine.Scenes.FindInActiveFile("it");
            var cam = engine.Render.MainCamera;
            if (root == null || cam == null)
            {
                entry.Fault = "it could not be built";
                continue;
            }
            if (!Bounds(engine.Render, root.Transform, out var lo, out var hi))
            {
                entry.Fault = "it draws no shapes of its own";
                continue;
            }
            var centre = (lo + hi) * 0.5f;
            float radius = MathF.Max(0.3f, (hi - lo).Length() * 0.5f);
            float distance = radius / MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * 1.08f;
            cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.35f, 0.22f, 0f);
            cam.Transform.Position = centre - Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation) * distance;
            cam.NearClip = MathF.Max(0.05f, distance - radius * 2f);
            cam.FarClip = distance + radius * 2f + 1f;
            // Drawn into the window's own picture between frames and read back: the renderer's
            // shadow pass takes over any picture of ours it is given. The frame after clears it.
            renderer.PrepareWorld();
            int screenH = Raylib.GetScreenHeight();
            var box = new Letterbox(0f, screenH - ThumbSize, 1f, ThumbSize, ThumbSize);
            renderer.Draw(box, new RColor(28, 32, 48, 255));
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.ImageCrop(ref shot, new Rectangle(0, shot.Height - ThumbSize, ThumbSize, ThumbSize));
            var picture = Raylib.LoadTextureFromImage(shot);
            Raylib.UnloadImage(shot);
            entry.Picture = picture;
        }
    }

    /// <summary>The empty stage every picture is taken on: a camera, a plain sky and the levels' sun.</summary>
    private const string Stage =
        """
        { "objects": [
          { "id": "camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fields": { "FieldOfView": 30 } } ] },
          { "id": "look", "components": [ { "type": "SceneLook", "fields": { "SkyTop": "#343b57", "SkyBottom": "#1c2030", "Ambient": "#9a9aa8", "FogStart": 900, "FogEnd": 990 } } ] },
          { "id": "sun", "rotation": [50, -30, 0], "components": [ { "type": "Light", "fields": { "Kind": "Directional", "Intensity": 1.0, "Color": "#fff4e0" } } ] },
          { "id": "it", "prefab": "PREFAB" }
        ] }
        """;

    private static bool Bounds(RenderWorld render, Transform root, out Vector3 lo, out Vector3 hi)
    {
        lo = new Vector3(float.MaxValue);
        hi = new Vector3(float.MinValue);
        bool any = false;
        var meshes = new List<MeshRenderer>(render.Meshes);
        foreach (var d in render.Deformed)
        {
            if (d.Renderer is { } dm && !meshes.Contains(dm))
            {
                meshes.Add(dm);
            }
        }
        // A figure's rope and its anchor reach far above it: the picture is of the figure.
        var figure = Find(root, "figure") ?? root;
        foreach (var m in meshes)
        {
            if (m.IsDestroyed || !m.GameObject.ActiveInHierarchy || !Under(m.Transform, figure))
            {
                continue;
            }
            var half = m.Size * 0.5f;
            for (int c = 0; c < 8; c++)
            {
                var corner = m.Center + new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                var w = m.Transform.TransformPoint(corner);
                lo = Vector3.Min(lo, w);
                hi = Vector3.Max(hi, w);
            }
            any = true;
        }
        return any && float.IsFinite(lo.X + hi.X + lo.Y + hi.Y);
    }

    private static Transform? Find(Transform t, string fileIdEnd)
    {
        if (t.GameObject.FileId is { } id && id.EndsWith("/" + fileIdEnd, StringComparison.Ordinal))
        {
            return t;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Find(t.GetChild(i), fileIdEnd) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var up = t; up != null; up = up.Parent)
        {
            if (up == root)
            {
                return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            if (e.Picture is { } picture)
            {
                Raylib.UnloadTexture(picture);
                e.Picture = null;
            }
        }
    }
}
