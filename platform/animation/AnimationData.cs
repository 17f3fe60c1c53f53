using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Lifeline.Platform.Content;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Scenes;

namespace Lifeline.Platform.Animation;

/// <summary>
/// A keyframed pose animation of a <see cref="HumanoidRig"/>: per bone, local rotations at times.
/// Read from <c>content/animations/NAME.clip.json</c>:
/// <code>
/// { "length": 1.2, "loop": true,
///   "bones": { "UpperArm.R": [ [0, 0, 0, 160], [0.6, 0, 0, 135], [1.2, 0, 0, 160] ],
///              "Spine":      [ [0, 5, 0, 0] ] } }
/// </code>
/// A key is [time in seconds, Euler x, y, z in degrees (applied z, then x, then y)], times rising
/// from 0 to the length. Bones without keys keep their rest pose. Between keys the rotation eases in
/// and out; a looping clip eases from its last key back to its first across the end.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// Indexed by bone, then by key: _times[b][k] is the moment of _rotations[b][k], so both inner
    /// arrays must have the same length. An empty pair means the bone has no keys.
    /// </summary>
    private readonly float[][] _times = new float[HumanoidRig.BoneCount][];
    private readonly Quaternion[][] _rotations = new Quaternion[HumanoidRig.BoneCount][];

    public AnimationClip(string name, float length, bool loop)
    {
        Name = name;
        Length = length;
        Loop = loop;
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            _times[i] = Array.Empty<float>();
            _rotations[i] = Array.Empty<Quaternion>();
        }
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Sets a bone's keys (times rising, rotations as Euler degrees).</summary>
    public void SetKeys(int bone, float[] times, Vector3[] euler)
    {
        var q = new Quaternion[euler.Length];
        for (int i = 0; i < euler.Length; i++)
        {
            q[i] = Mathx.Euler(euler[i]);
            // Keep neighbouring keys in one hemisphere so the blend takes the short way.
            if (i > 0 && Quaternion.Dot(q[i - 1], q[i]) < 0f)
            {
                // A quaternion and its negative are the same rotation, so only the blend path
                // changes. Keys at z = 0 and z = 350 have a dot of cos 175°, about -0.996; after
                // negation the blend turns back 10° instead of forward 350°. The comparison uses
                // the previous key as already adjusted, so the choice of sign carries along the
                // whole row.
                q[i] = -q[i];
            }
        }
        // The times array is stored as passed, not copied, so the caller must not change it
        // afterwards. The rotations go into a new array. Calling again for the same bone replaces
        // its keys.
        _times[bone] = times;
        _rotations[bone] = q;
    }

    public bool HasKeys(int bone) => _times[bone].Length > 0;

    /// <summary>Writes the pose at <paramref name="time"/> (wrapped for a loop, held at the ends otherwise).</summary>
    public void Sample(float time, Quaternion[] into)
    {
        // With a length of 1.2, time 2.7 samples a looping clip at 0.3 and any other clip at 1.2.
        // A loop of zero length takes the clamp instead, which avoids a remainder by zero.
        float t = Loop && Length > 0f ? Wrap(time, Length) : Math.Clamp(time, 0f, Length);
        for (int b = 0; b < HumanoidRig.BoneCount; b++)
        {
            // Each bone's slot is overwritten, keyed or not, so the caller's array needs at least
            // BoneCount entries and keeps nothing from an earlier pose.
            into[b] = SampleBone(b, t);
        }
    }

    /// <summary>
    /// Expects t already wrapped or clamped by Sample. It finds the two keys around t and blends
    /// them by the share of the gap that has passed.
    /// </summary>
    private Quaternion SampleBone(int b, float t)
    {
        var times = _times[b];
        var rots = _rotations[b];
        int n = times.Length;
        if (n == 0)
        {
            // Rest is expressed as the identity rotation; a caller that must tell it from a keyed
            // identity asks HasKeys.
            return Quaternion.Identity;
        }
        if (n == 1)
        {
            return rots[0];
        }
        if (t < times[0] || t >= times[n - 1])
        {
            if (!Loop)
            {
                return t < times[0] ? rots[0] : rots[n - 1];
            }
            // Across the end of the loop: from the last key to the first.
            float span = Length - times[n - 1] + times[0];
            // Counts time since the last key, adding a length when t has already wrapped. With
            // length 1.2 and keys at 0.2 and 1.0 the span is 0.4: t = 1.1 gives 0.1 (a quarter), t
            // = 0.1 gives 0.3 (three quarters).
            float into = t >= times[n - 1] ? t - times[n - 1] : t + Length - times[n - 1];
            // The span is zero when keys sit at both 0 and the length. Such a clip can still get
            // here if a tiny negative time wraps to exactly the length by rounding; the guard then
            // gives the first key instead of dividing by zero.
            return Blend(rots[n - 1], rots[0], span <= 0f ? 1f : into / span);
        }
        // Here times[0] <= t < times[n - 1], so the search stops at the last key at the latest and
        // needs no bounds check. A t exactly on a key starts the segment after it: with keys at 0,
        // 0.6 and 1.2, t = 0.6 gives i = 2 and a share of 0.
        int i = 1;
        while (times[i] <= t)
        {
            i++;
        }
        float dt = times[i] - times[i - 1];
        return Blend(rots[i - 1], rots[i], dt <= 0f ? 1f : (t - times[i - 1]) / dt);
    }

    private static Quaternion Blend(Quaternion a, Quaternion b, float u)
    {
        u = Mathx.Clamp01(u);
        // The smoothstep curve has zero slope at both ends, so motion slows to rest at each key:
        // 0.25 becomes 0.156, 0.5 stays 0.5 and 1 stays 1.
        u = u * u * (3f - 2f * u);
        return Quaternion.Normalize(Quaternion.Slerp(a, b, u));
    }

    private static float Wrap(float t, float length)
    {
        t %= length;
        // The remainder keeps the sign of t, so a negative time needs one length added: -0.3 with
        // length 1.2 becomes 0.9.
        return t < 0f ? t + length : t;
    }

    internal static AnimationClip ParseForTest(string json, string file) => Parse(json, file, "test");

    /// <summary>
    /// Builds a clip from text alone, without touching disk or cache; file serves only for error
    /// messages.
    /// </summary>
    internal static AnimationClip Parse(string json, string file, string name)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneFileException(file, $"line {e.LineNumber + 1}", "is not valid JSON");
        }
        // Elements read from the document are valid only until it is disposed, so what the clip
        // keeps is copied out into its own arrays and strings inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            ContentText.CheckStrings(root, file);
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFileException(file, "the top", "must be an object with \"length\", \"loop\" and \"bones\"");
            }
            ContentText.OnlyKeys(root, file, "", "length", "loop", "bones");
            float length = root.TryGetProperty("length", out var len) ? AnimationFiles.Number(len, file, "length") : 1f;
            if (length <= 0f)
            {
                throw new SceneFileException(file, "length", "must be above 0");
            }
            bool loop = root.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
            // A missing "loop" leaves lp at its default, whose kind is Undefined; that is accepted
            // and means no looping. A quoted "true" is a string and is refused.
            if (lp.ValueKind is not (JsonValueKind.True or JsonValueKind.False or JsonValueKind.Undefined))
            {
                throw new SceneFileException(file, "loop", "must be true or false");
            }
            var clip = new AnimationClip(name, length, loop);
            if (!root.TryGetProperty("bones", out var bones))
            {
                return clip;
            }
            if (bones.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFileException(file, "bones", "must be an object of bone names");
            }
            foreach (var bone in bones.EnumerateObject())
            {
                // The match is exact, including case, and the position found is the bone index
                // used by the clip's arrays.
                int index = Array.IndexOf(HumanoidRig.BoneNames, bone.Name);
                string place = "bones." + bone.Name;
                if (index < 0)
                {
                    throw new SceneFileException(file, place, $"is not a bone (bones are {string.Join(", ", HumanoidRig.BoneNames)})");
                }
                if (bone.Value.ValueKind != JsonValueKind.Array || bone.Value.GetArrayLength() == 0)
                {
                    throw new SceneFileException(file, place, "must be a list of keys [time, x, y, z]");
                }
                int n = bone.Value.GetArrayLength();
                var times = new float[n];
                var euler = new Vector3[n];
                int k = 0;
                foreach (var key in bone.Value.EnumerateArray())
                {
                    string kp = $"{place}[{k}]";
                    if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 4)
                    {
                        throw new SceneFileException(file, kp, "must be [time, x, y, z]");
                    }
                    times[k] = AnimationFiles.Number(key[0], file, kp);
                    euler[k] = new Vector3(AnimationFiles.Number(key[1], file, kp), AnimationFiles.Number(key[2], file, kp), AnimationFiles.Number(key[3], file, kp));
                    // Times must rise strictly, which the segment search in SampleBone relies on:
                    // 0, 0.6, 0.6 is refused at the third key. The first key may come later than
                    // 0, and a key exactly at the length is allowed.
                    if (times[k] < 0f || times[k] > length || (k > 0 && times[k] <= times[k - 1]))
                    {
                        throw new SceneFileException(file, kp, $"time {times[k].ToString(CultureInfo.InvariantCulture)} must rise and lie within 0..{length.ToString(CultureInfo.InvariantCulture)}");
                    }
                    k++;
                }
                clip.SetKeys(index, times, euler);
            }
            return clip;
        }
    }
}

/// <summary>One state of an <see cref="AnimatorController"/>: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip, float speed, float fade, string? next)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Fade = fade;
        Next = next;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Speed { get; }

    /// <summary>Crossfade time into this state, seconds; negative for the controller's default.</summary>
    public float Fade { get; }

    /// <summary>State to fade into when a clip that does not loop has ended; none to hold its last pose.</summary>
    public string? Next { get; }

    /// <summary>
    /// Filled in by AnimatorController.Link; stays -1 for a state without a follow-up.
    /// </summary>
    internal int NextIndex { get; set; } = -1;
}

/// <summary>
/// The states and triggers of an <see cref="Animator"/>, read from
/// <c>content/animations/NAME.controller.json</c>:
/// <code>
/// { "entry": "Idle", "fade": 0.25,
///   "states": { "Idle": { "clip": "person_idle" },
///               "Celebrate": { "clip": "celebrate", "speed": 1.2, "fade": 0.15, "next": "Idle" } },
///   "triggers": { "Celebrate": "Celebrate" } }
/// </code>
/// A trigger names the state it fades into; clips are <c>content/animations/CLIP.clip.json</c>.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// A state's position in this list is its identity for the entry, triggers and follow-ups.
    /// States are only ever appended, so an index once given out stays valid.
    /// </summary>
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _triggers = new(StringComparer.Ordinal);

    public AnimatorController(string name, float defaultFade)
    {
        Name = name;
        DefaultFade = defaultFade;
    }

    public string Name { get; }

    public float DefaultFade { get; }

    public int EntryState { get; private set; }

    public int StateCount => _states.Count;

    public AnimatorState GetState(int i) => _states[i];

    public int FindState(string name) => _stateIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>
    /// Returns the index of the state the trigger leads to, not of the trigger itself, or -1 for an
    /// unknown trigger.
    /// </summary>
    public int FindTrigger(string trigger) => _triggers.TryGetValue(trigger, out int i) ? i : -1;

    public void AddState(AnimatorState state)
    {
        // The count before adding is the index the new state is about to get, so this must come
        // before the Add.
        _stateIndex[state.Name] = _states.Count;
        _states.Add(state);
    }

    /// <summary>
    /// The state name is resolved now, so the state must have been added already; otherwise -1 is
    /// stored.
    /// </summary>
    public void AddTrigger(string trigger, string state) => _triggers[trigger] = FindState(state);

    /// <summary>
    /// An unknown name falls back to state 0, so the parser checks the name before calling.
    /// </summary>
    public void SetEntry(string state) => EntryState = Math.Max(0, FindState(state));

    /// <summary>Links each state's follow-up by index; false names the first state whose follow-up is unknown.</summary>
    internal bool Link(out string? bad)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.Next != null)
            {
                // Resolving after all states are added lets a state name a follow-up that appears
                // later in the file.
                s.NextIndex = FindState(s.Next);
                if (s.NextIndex < 0)
                {
                    bad = s.Name;
                    return false;
                }
            }
        }
        bad = null;
        return true;
    }
}

/// <summary>
/// Reads and caches animation files under a content folder, for every engine of the program: each
/// file is read once, and again after a live reload of that folder (<see cref="ContentEdits"/>).
/// What it hands out never changes, so an engine keeps playing what it read while another reads anew.
/// </summary>
public static class AnimationFiles
{
    private static readonly Dictionary<string, (AnimatorController Value, int Edits)> Controllers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (AnimationClip Value, int Edits)> Clips = new(StringComparer.Ordinal);

    /// <summary>The controller <c>animations/NAME.controller.json</c>; throws <see cref="SceneFileException"/> for a broken or missing file.</summary>
    public static AnimatorController LoadController(string contentRoot, string name) =>
        Cached(Controllers, contentRoot, name, "controller", (text, file) => ParseController(text, file, name, clip => LoadClip(contentRoot, clip)));

    /// <summary>The clip <c>animations/NAME.clip.json</c>; throws <see cref="SceneFileException"/> for a broken or missing file.</summary>
    public static AnimationClip LoadClip(string contentRoot, string name) =>
        Cached(Clips, contentRoot, name, "clip", (text, file) => AnimationClip.Parse(text, file, name));

    private static T Cached<T>(Dictionary<string, (T Value, int Edits)> cache, string contentRoot, string name, string kind, Func<string, string, T> parse)
    {
        string file = $"animations/{name}.{kind}.json";
        if (!SceneLoader.IsSafeName(name))
        {
            throw new SceneFileException(file, "", "is not a content name (letters, digits, '_', '-', folders joined by '/')");
        }
        string key = contentRoot + "|" + name;
        // Taken before the file is read: an edit declared meanwhile makes this reading stale at once.
        int edits = ContentEdits.Count(contentRoot);
        lock (cache)
        {
            if (cache.TryGetValue(key, out var cached) && cached.Edits == edits)
            {
                return cached.Value;
            }
        }
        // A file that does not read leaves what was kept; the next reading tries again.
        var value = parse(Read(contentRoot, file), file);
        lock (cache)
        {
            cache[key] = (value, edits);
        }
        return value;
    }

    /// <summary>Forgets what was read (tools that edit the files while the game runs).</summary>
    public static void ClearCache()
    {
        // Both caches are emptied because a cached controller holds on to its clips. Objects
        // already handed out stay as they are; only later loads read the files again.
        lock (Controllers)
        {
            Controllers.Clear();
        }
        lock (Clips)
        {
            Clips.Clear();
        }
    }

    private static string Read(string contentRoot, string file)
    {
        return ContentText.ReadFile(Path.Combine(contentRoot, file), file);
    }

    /// <summary>Reads controller text; <paramref name="clips"/> resolves a clip name.</summary>
    public static AnimatorController ParseController(string json, string file, string name, Func<string, AnimationClip> clips)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneFileException(file, $"line {e.LineNumber + 1}", "is not valid JSON");
        }
        using (doc)
        {
            var root = doc.RootElement;
            ContentText.CheckStrings(root, file);
            // The kind of the root is tested first because TryGetProperty throws on an element
            // that is not an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFileException(file, "states", "the file must be an object with an object \"states\"");
            }
            ContentText.OnlyKeys(root, file, "", "states", "fade", "entry", "triggers");
            float fade = root.TryGetProperty("fade", out var f) ? Number(f, file, "fade") : 0.25f;
            var c = new AnimatorController(name, Math.Max(0f, fade));
            foreach (var st in states.EnumerateObject())
            {
                string place = "states." + st.Name;
                if (st.Value.ValueKind != JsonValueKind.Object || !st.Value.TryGetProperty("clip", out var clipName) || clipName.ValueKind != JsonValueKind.String)
                {
                    throw new SceneFileException(file, place, "must be an object with a \"clip\" name");
                }
                ContentText.OnlyKeys(st.Value, file, place, "clip", "speed", "fade", "next");
                AnimationClip clip;
                try
                {
                    // An unsafe clip name fails with an empty place and is rethrown under this
                    // state's ".clip"; a bad length inside the clip has the place "length" and
                    // passes through with the clip's own file name.
                    clip = clips(clipName.GetString()!);
                }
                catch (SceneFileException e) when (e.Place.Length == 0 || e.File == file)
                {
                    // A clip that cannot be found is this file's fault; a fault inside the clip is reported as the clip's own.
                    throw new SceneFileException(file, place + ".clip", e.Message);
                }
                float speed = st.Value.TryGetProperty("speed", out var sp) ? Number(sp, file, place + ".speed") : 1f;
                // Negative fades in the file become 0, so -1 can only mean that none was given:
                // "fade": -2 cuts at once, while no "fade" leaves the controller's default in
                // force.
                float stateFade = st.Value.TryGetProperty("fade", out var sf) ? Math.Max(0f, Number(sf, file, place + ".fade")) : -1f;
                string? next = null;
                if (st.Value.TryGetProperty("next", out var nx))
                {
                    if (nx.ValueKind != JsonValueKind.String)
                    {
                        throw new SceneFileException(file, place + ".next", "must be a state name");
                    }
                    next = nx.GetString();
                }
                c.AddState(new AnimatorState(st.Name, clip, speed, stateFade, next));
            }
            // Guarantees that index 0 exists, which is the entry state when the file names none.
            if (c.StateCount == 0)
            {
                throw new SceneFileException(file, "states", "must name at least one state");
            }
            if (!c.Link(out string? badNext))
            {
                throw new SceneFileException(file, $"states.{badNext}.next", "names a state that does not exist");
            }
            if (root.TryGetProperty("entry", out var entry))
            {
                if (entry.ValueKind != JsonValueKind.String || c.FindState(entry.GetString()!) < 0)
                {
                    throw new SceneFileException(file, "entry", "must name one of the states");
                }
                c.SetEntry(entry.GetString()!);
            }
            if (root.TryGetProperty("triggers", out var triggers))
            {
                if (triggers.ValueKind != JsonValueKind.Object)
                {
                    throw new SceneFileException(file, "triggers", "must map trigger names to states");
                }
                foreach (var tr in triggers.EnumerateObject())
                {
                    // Unknown states are refused here because AddTrigger would store -1 for them
                    // without complaint.
                    if (tr.Value.ValueKind != JsonValueKind.String || c.FindState(tr.Value.GetString()!) < 0)
                    {
                        throw new SceneFileException(file, "triggers." + tr.Name, "must name one of the states");
                    }
                    c.AddTrigger(tr.Name, tr.Value.GetString()!);
                }
            }
            return c;
        }
    }

    internal static float Number(JsonElement e, string file, string place)
    {
        // The kind test must come first, since TryGetSingle throws on anything but a number. The
        // finite test catches values beyond float range, such as 1e39, which can parse as
        // infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
        {
            throw new SceneFileException(file, place, "must be a finite number");
        }
        // The limit is inclusive and applies to both signs.
        if (Math.Abs(v) > AuthoredLimits.MaxMagnitude)
        {
            throw new SceneFileException(file, place, $"is too large: a number in a data file is within ±{AuthoredLimits.MaxMagnitude:0}");
        }
        return v;
    }
}
