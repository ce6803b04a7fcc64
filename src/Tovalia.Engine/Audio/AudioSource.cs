using Microsoft.Xna.Framework.Audio;

namespace Tovalia.Engine;

/// <summary>
/// Plays a clip with a volume, looping or once, from any position, and one-shot effects that may overlap.
/// The playback position is kept by the source itself (advanced by real frame time), so it is exact and
/// readable even when no audio device exists; the device, when there is one, is fed from that position.
/// </summary>
public sealed class AudioSource : Component
{
    private const float BufferSeconds = 0.1f;

    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;

    /// <summary>A second factor on the volume (the player's music setting), kept apart from fades that set <see cref="Volume"/>.</summary>
    public float Gain = 1f;

    private bool playing_;
    private double position_;
    private int feedFrame_;
    private DynamicSoundEffectInstance? stream_;

    public bool IsPlaying => playing_;

    /// <summary>
    /// Raised whenever a clip starts on any source: music with <c>oneShot</c> false, effects with true. Lets tests and
    /// tools hear what plays without an audio device.
    /// </summary>
    public static event Action<AudioSource, AudioClip, bool>? ClipStarted;

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public float Time
    {
        get => (float)position_;
        set
        {
            var len = Clip?.Length ?? 0;
            position_ = len <= 0 ? 0 : Math.Clamp(value, 0, len);
            if (playing_) Restart();
        }
    }

    public void Play()
    {
        if (Clip is null) return;
        playing_ = true;
        ClipStarted?.Invoke(this, Clip, false);
        Restart();
    }

    public void Stop()
    {
        playing_ = false;
        position_ = 0;
        StopStream();
    }

    public void Pause()
    {
        playing_ = false;
        StopStream();
    }

    /// <summary>Plays a clip once on top of whatever else plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        ClipStarted?.Invoke(this, clip, true);
        var fx = clip.Effect;
        if (fx is null) return;
        try { fx.Play(Math.Clamp(Volume * Gain * volumeScale, 0f, 1f), 0f, 0f); }
        catch (Exception e) { Log.Write($"Sound {clip.Name} failed: {e.Message}"); }
    }

    protected override void Update()
    {
        if (!playing_ || Clip is null) return;
        position_ += Engine.Time.DeltaTime;
        var len = Clip.Length;
        if (position_ >= len)
        {
            if (Loop && len > 0)
            {
                // The intro plays once; the loop from its start to the end repeats.
                var start = Math.Min(Clip.LoopStart, len);
                var span = len - start;
                position_ = span > 0 ? start + (position_ - len) % span : 0;
            }
            else
            {
                playing_ = false;
                position_ = 0;
                StopStream();
                return;
            }
        }
        Feed();
    }

    protected override void OnDisable() => Pause();

    protected override void OnDestroy() => StopStream();

    private void Restart()
    {
        StopStream();
        if (!AudioDevice.Available || Clip is null) return;
        try
        {
            stream_ = new DynamicSoundEffectInstance(Clip.SampleRate, Clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
            feedFrame_ = (int)(position_ * Clip.SampleRate);
            ApplyVolume();
            Feed();
            stream_.Play();
        }
        catch (Exception e)
        {
            Log.Write($"Music {Clip.Name} could not play: {e.Message}");
            stream_ = null;
        }
    }

    private byte[] feed_ = [];

    private void Feed()
    {
        if (stream_ is null || Clip is null) return;
        ApplyVolume();
        var chunk = Math.Max(256, (int)(Clip.SampleRate * BufferSeconds));
        while (stream_.PendingBufferCount < 3)
        {
            if (feedFrame_ >= Clip.FrameCount)
            {
                if (!Loop) return;
                feedFrame_ = Clip.LoopStartFrame;
            }
            var n = Math.Min(chunk, Clip.FrameCount - feedFrame_);
            if (n <= 0) return;
            // The stream copies the bytes into its own buffer before returning, so one scratch array serves every feed.
            var length = Clip.CopyBytes(feedFrame_, n, ref feed_);
            stream_.SubmitBuffer(feed_, 0, length);
            feedFrame_ += n;
        }
    }

    private void ApplyVolume()
    {
        if (stream_ is not null) stream_.Volume = Math.Clamp(Volume * Gain, 0f, 1f);
    }

    private void StopStream()
    {
        if (stream_ is null) return;
        try
        {
            stream_.Stop();
            stream_.Dispose();
        }
        catch (Exception e) { Log.Write("Stopping music failed: " + e.Message); }
        stream_ = null;
    }

    protected override void OnCloned(CloneMap map)
    {
        stream_ = null;
        feed_ = [];
        playing_ = false;
    }
}
