using Microsoft.Xna.Framework.Audio;

namespace Tovalia.Engine;

/// <summary>Whether sound can play. With no audio device the game runs silent instead of failing.</summary>
public static class AudioDevice
{
    public static bool Available { get; private set; }

    /// <summary>Probes the device once; safe to call again.</summary>
    public static void Initialise()
    {
        if (Available) return;
        try
        {
            // Creating and disposing a tiny effect fails fast when there is no device.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            Available = true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or TypeInitializationException or DllNotFoundException)
        {
            Available = false;
            Log.Write("No audio device: sound is off. (" + e.GetType().Name + ")");
        }
    }
}
