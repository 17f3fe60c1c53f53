/*
 * Turns presses of the mute and debug overlay keys into flipped flags, each checked separately, so
 * both can act in one run.
 */
using Lifeline.Desktop;
using Lifeline.Desktop.Window;
using Lifeline.Platform.Core;
using Lifeline.Platform.Device;
using Lifeline.Platform.Frames;
using Lifeline.Platform.Input;

namespace Lifeline.Desktop.Frames;

/// <summary>The keys the program answers itself: M mutes, F3 shows the debug overlay.</summary>
public sealed class HostKeysSystem(Preferences prefs, IAudio audio, InterfaceRenderer ui, PlayerSettingsLink settings, Log log) : IFrameSystem
{
    public void Run(FrameState frame)
    {
        if (DeviceInput.Pressed(Control.Mute))
        {
            // Flipped first, since the save and log line below use the new value; audio other than
            // DeviceAudio skips only the volume step.
            prefs.Muted = !prefs.Muted;
            (audio as DeviceAudio)?.ApplyVolume();
            prefs.Save(log.Warning);
            log.Info(prefs.Muted ? "Sound off (M turns it back on)." : "Sound on.");
            settings.MuteChanged();
        }
        if (DeviceInput.Pressed(Control.DebugOverlay))
        {
            // DesignTools.Keys compares this flag with its own copy and shows or hides the overlay
            // when they differ.
            ui.ShowDebug = !ui.ShowDebug;
        }
    }
}
