namespace Lifeline.Platform.Device;

/// <summary>The device the game runs on: the one default vibration. The desktop renders it as a short camera shake and a gamepad rumble.</summary>
public interface IDevice
{
    void Vibrate();
}

/// <summary>A device without a vibrator; counts the calls so tests can see them.</summary>
public sealed class HeadlessDevice : IDevice
{
    public int Vibrations { get; private set; }

    public void Vibrate() => Vibrations++;
}

/// <summary>Short sounds by name from content/sounds. Does nothing where no audio device opens.</summary>
public interface IAudio
{
    void Play(string sound, float volume = 1f, float pitch = 1f);
}

public sealed class SilentAudio : IAudio
{
    public int Played { get; private set; }

    public string? LastSound { get; private set; }

    public void Play(string sound, float volume = 1f, float pitch = 1f)
    {
        Played++;
        LastSound = sound;
    }
}
