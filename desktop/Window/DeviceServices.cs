using System.Numerics;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Device;
using Lifeline.Platform.Scenes;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>
/// The desktop's stand-in for a phone's vibrator: a short decaying shake of the main camera (in
/// the view only; the game's camera math never sees it) and a rumble of the first gamepad.
/// </summary>
public sealed class ShakeDevice : IDevice
{
    public const float Duration = 0.25f;
    public const float Amplitude = 0.12f;

    // The view's own noise: the shake never draws from the game's seeded random numbers.
    private readonly Random _noise = new(1234);
    private float _left;
    private Camera? _shaken;

    public int Vibrations { get; private set; }

    /// <summary>The player's vibration setting: off, the gamepad does not rumble.</summary>
    public bool Rumble { get; set; } = true;

    /// <summary>Off with reduced motion: a vibration no longer shakes the view.</summary>
    public bool ShakeView { get; set; } = true;

    public void Vibrate()
    {
        Vibrations++;
        _left = ShakeView ? Duration : 0f;
        if (Rumble && Raylib.IsGamepadAvailable(0))
        {
            Raylib.SetGamepadVibration(0, 0.6f, 0.6f, Duration);
        }
    }

    /// <summary>Moves the main camera's shake on by one frame of real time.</summary>
    public void Advance(Camera? camera, float realSeconds)
    {
        if (_shaken != null && _shaken != camera)
        {
            _shaken.ShakeOffset = Vector3.Zero;
            _shaken = null;
        }
        if (camera == null)
        {
            return;
        }
        if (_left <= 0f)
        {
            if (_shaken != null)
            {
                camera.ShakeOffset = Vector3.Zero;
                _shaken = null;
            }
            return;
        }
        _left = MathF.Max(0f, _left - realSeconds);
        float k = _left / Duration;
        float amp = Amplitude * k * k;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        camera.ShakeOffset = (right * ((float)_noise.NextDouble() * 2f - 1f) + up * ((float)_noise.NextDouble() * 2f - 1f)) * amp;
        _shaken = camera;
    }
}

/// <summary>Short sounds by name from content/sounds/NAME.wav, loaded once and kept.</summary>
public sealed class DeviceAudio : IAudio, IDisposable
{
    private readonly string _soundsDir;
    private readonly Log _log;
    private readonly Preferences _prefs;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);

    private DeviceAudio(string soundsDir, Log log, Preferences prefs)
    {
        _soundsDir = soundsDir;
        _log = log;
        _prefs = prefs;
        ApplyVolume();
    }

    public int Played { get; private set; }

    /// <summary>The audio device, or a silent stand-in (with one line in the log) when none opens.</summary>
    public static IAudio Open(string contentRoot, Log log, Preferences prefs)
    {
        // Without a sound card the native audio layers each print their own failure (a wall of
        // lines on both streams) before ours: look first, and keep the library quiet while it tries.
        if (!SoundCanPlay())
        {
            log.Warning("No audio device could be opened; the game runs without sound.");
            return new SilentAudio();
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device could be opened; the game runs without sound.");
            return new SilentAudio();
        }
        return new DeviceAudio(Path.Combine(contentRoot, "sounds"), log, prefs);
    }

    /// <summary>Whether this machine has somewhere to send sound: a sound server, or sound devices.</summary>
    private static bool SoundCanPlay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        bool server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        return server || Directory.Exists("/dev/snd");
    }

    public void ApplyVolume() => Raylib.SetMasterVolume(_prefs.Muted ? 0f : _prefs.Volume);

    public void Play(string sound, float volume = 1f, float pitch = 1f)
    {
        if (_prefs.Muted || string.IsNullOrEmpty(sound))
        {
            return;
        }
        if (!_sounds.TryGetValue(sound, out var s))
        {
            s = Load(sound);
            _sounds[sound] = s;
        }
        if (s is Sound loaded)
        {
            Raylib.SetSoundVolume(loaded, Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f));
            Raylib.SetSoundPitch(loaded, Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.1f, 4f));
            Raylib.PlaySound(loaded);
            Played++;
        }
    }

    private Sound? Load(string name)
    {
        // A sound name comes from level files: never a free path.
        if (!SceneLoader.IsSafeName(name))
        {
            _log.Warning($"Sound name '{name}' is not a plain name; it is not played.");
            return null;
        }
        string path = Path.Combine(_soundsDir, name + ".wav");
        if (!File.Exists(path))
        {
            _log.Warning($"Sound '{name}' was not found (sounds/{name}.wav); it is skipped.");
            return null;
        }
        var s = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(s))
        {
            _log.Warning($"Sound '{name}' could not be loaded from sounds/{name}.wav; it is skipped.");
            return null;
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values)
        {
            if (s is Sound loaded)
            {
                Raylib.UnloadSound(loaded);
            }
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
