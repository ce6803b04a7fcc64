/*
 * Synthesises each short game sound on request from a few layered notes. Build picks the recipe by
 * index, creates a Synth of a fixed length in seconds, adds tones and noise bursts at their start
 * times, filters the mix in some cases, and converts it to 16-bit samples at the single exit.
 * Nothing is kept between calls. The index ties the switch, Names and Count together, and
 * AudioFiles walks all three in step when it exports the clips.
 */
namespace Tovalia.Client.Art.Audio;

/// <summary>
/// The sound effects by the index the game plays them at. 7, 8 and 9 are the window and menu sounds every window
/// uses; the rest are ours:
/// 0 button tap, 1 cancel, 2 weapon hit, 3 heavy hit, 4 item pickup, 5 craft done, 6 level up, 7 window open,
/// 8 window close, 9 main menu open, 10 enemy defeated, 11 tile or object placed, 12 heal, 13 miss / error,
/// 14 splash (swimming), 15 bow shot, 16 enhance success, 17 chat message, 18 an enemy's hit on the player,
/// 19–21 a footstep on sand, grass and stone.
/// </summary>
public static class SoundEffects
{
    /// <summary>
    /// Covers indices 0 to 21. AudioFiles loops up to this number and reads Names at the same
    /// index, so a new sound needs a case, a name and a higher count together.
    /// </summary>
    public const int Count = 22;

    /// <summary>
    /// Position is the index, so the order must match the switch; inserting a name in the middle
    /// would mislabel every later clip.
    /// </summary>
    public static readonly string[] Names =
    [
        "Tap", "Cancel", "Hit", "HeavyHit", "Pickup", "Craft", "LevelUp", "WindowOpen", "WindowClose", "MenuOpen",
        "EnemyDefeated", "Place", "Heal", "Miss", "Splash", "BowShot", "Enhance", "Chat",
        "EnemyHit", "StepSand", "StepGrass", "StepStone",
    ];

    /// <summary>
    /// Gives null for any index without a case, negative ones included, instead of throwing.
    /// </summary>
    public static GeneratedSound? Build(int index)
    {
        // Shared by the whole switch: each case assigns it and the default returns, so it is set
        // at the exit. The cases also share one scope, so arrays declared in them need different
        // names.
        Synth s;
        switch (index)
        {
            case 0: s = new Synth(0.08f); s.Note(0, 0.06f, 1320, 0.5f, Wave.Square, decay: 40, duty: 0.25f); break;
            // The second tone starts at 0.06 s, just before the first ends at 0.07 s, so the
            // falling pair has no gap.
            case 1: s = new Synth(0.16f); s.Note(0, 0.07f, 660, 0.4f, decay: 30); s.Note(0.06f, 0.09f, 440, 0.4f, decay: 25); break;
            case 2:
                s = new Synth(0.2f);
                s.Note(0, 0.12f, 3000, 0.6f, Wave.Noise, decay: 30);
                // The quick drop from 220 to 70 Hz gives the blow its weight, while the noise
                // above supplies the crack.
                s.Note(0, 0.15f, 220, 0.7f, Wave.Square, endFreq: 70, decay: 20);
                break;
            case 3:
                s = new Synth(0.35f);
                s.Note(0, 0.25f, 1800, 0.7f, Wave.Noise, decay: 14);
                s.Note(0, 0.3f, 140, 0.9f, Wave.Triangle, endFreq: 40, decay: 10);
                // Filtering comes after the last note here and in the other filtered cases, so
                // that it covers the whole mix.
                s.LowPass(4000);
                break;
            case 4:
                s = new Synth(0.25f);
                s.Note(0, 0.08f, Synth.Midi(84), 0.4f, decay: 20, duty: 0.25f);
                // Seven semitones above the first note, a rising fifth.
                s.Note(0.07f, 0.16f, Synth.Midi(91), 0.4f, decay: 14, duty: 0.25f);
                break;
            case 5:
                s = new Synth(0.7f);
                // Three ticks at 0, 0.09 and 0.18 s, over by 0.24 s and so clear of the chord at
                // 0.3 s. Seeds 3, 4 and 5 keep the bursts from being identical.
                for (var i = 0; i < 3; i++) s.Note(i * 0.09f, 0.06f, 2500, 0.35f, Wave.Noise, decay: 50, seed: (uint)i + 3);
                int[] chord = [72, 76, 79, 84];
                for (var i = 0; i < chord.Length; i++) s.Note(0.3f + i * 0.06f, 0.35f, Synth.Midi(chord[i]), 0.3f, Wave.Triangle, decay: 6);
                break;
            case 6:
                s = new Synth(1.1f);
                int[] run = [67, 72, 76, 79, 84];
                // Notes start 0.08 s apart; the last is held for 0.7 s with a slower decay and
                // ends at 1.02 s, inside the 1.1 s buffer.
                for (var i = 0; i < run.Length; i++) s.Note(i * 0.08f, i == run.Length - 1 ? 0.7f : 0.12f, Synth.Midi(run[i]), 0.4f, Wave.Square, decay: i == run.Length - 1 ? 3 : 12, duty: 0.25f);
                // Starts with the run's last note, 4 × 0.08 = 0.32 s, so it must move if the run's
                // length or spacing changes.
                s.Note(0.32f, 0.7f, Synth.Midi(88), 0.2f, Wave.Triangle, decay: 3);
                break;
            case 7:
                s = new Synth(0.18f);
                // Glides upwards, where the closing sound glides down, so the two are heard as a
                // pair.
                s.Note(0, 0.16f, 500, 0.45f, Wave.Triangle, endFreq: 1100, decay: 10);
                s.Note(0, 0.1f, 5000, 0.08f, Wave.Noise, decay: 30);
                break;
            case 8:
                s = new Synth(0.18f);
                s.Note(0, 0.16f, 1000, 0.45f, Wave.Triangle, endFreq: 420, decay: 12);
                break;
            case 9:
                s = new Synth(0.3f);
                s.Note(0, 0.1f, Synth.Midi(76), 0.4f, Wave.Square, decay: 18, duty: 0.25f);
                s.Note(0.08f, 0.2f, Synth.Midi(83), 0.4f, Wave.Square, decay: 12, duty: 0.25f);
                break;
            case 10:
                s = new Synth(0.6f);
                s.Note(0, 0.5f, 600, 0.5f, Wave.Square, endFreq: 80, decay: 5, duty: 0.3f);
                s.Note(0.05f, 0.4f, 1200, 0.3f, Wave.Noise, decay: 8);
                s.LowPass(3500);
                break;
            case 11:
                s = new Synth(0.2f);
                s.Note(0, 0.15f, 180, 0.8f, Wave.Sine, endFreq: 90, decay: 18);
                s.Note(0, 0.05f, 1500, 0.3f, Wave.Noise, decay: 60);
                break;
            case 12:
                s = new Synth(0.8f);
                // The remainder repeats a three-note figure, 79, 83, 87, twice; the last note ends
                // at 0.65 s of 0.8.
                for (var i = 0; i < 6; i++) s.Note(i * 0.07f, 0.3f, Synth.Midi(79 + (i % 3) * 4), 0.22f, Wave.Sine, decay: 6);
                break;
            case 13: s = new Synth(0.25f); s.Note(0, 0.2f, 300, 0.4f, Wave.Square, endFreq: 200, decay: 8, duty: 0.5f); break;
            case 14:
                // A stroke through water: a soft rush, then two drops.
                s = new Synth(0.45f);
                s.Note(0, 0.3f, 900, 0.5f, Wave.Noise, attack: 0.03f, decay: 9);
                // Both drops glide upwards, and their highest pitch, 1700 Hz, stays under the 2200
                // Hz filter that dulls the rush.
                s.Note(0.12f, 0.08f, 700, 0.25f, Wave.Sine, endFreq: 1400, decay: 30);
                s.Note(0.22f, 0.07f, 900, 0.18f, Wave.Sine, endFreq: 1700, decay: 35);
                s.LowPass(2200);
                break;
            case 15:
                s = new Synth(0.25f);
                s.Note(0, 0.05f, 180, 0.5f, Wave.Triangle, decay: 40);
                // Starts slightly after the low thud and fades in, so the string is heard before
                // the arrow's hiss.
                s.Note(0.01f, 0.2f, 6000, 0.25f, Wave.Noise, attack: 0.02f, decay: 14);
                break;
            case 16:
                s = new Synth(0.9f);
                s.Note(0, 0.1f, 900, 0.5f, Wave.Triangle, decay: 30);
                // Pitches 84, 87, 90 and 93 start 0.05 s apart but last 0.5 s, so they pile up
                // into a ringing chord.
                for (var i = 0; i < 4; i++) s.Note(0.12f + i * 0.05f, 0.5f, Synth.Midi(84 + i * 3), 0.25f, Wave.Sine, decay: 5);
                break;
            case 17: s = new Synth(0.15f); s.Note(0, 0.05f, Synth.Midi(88), 0.3f, Wave.Sine, decay: 30); s.Note(0.05f, 0.08f, Synth.Midi(93), 0.3f, Wave.Sine, decay: 25); break;
            case 18:
                // A dull thump with a low growl: the player is struck.
                s = new Synth(0.3f);
                s.Note(0, 0.22f, 160, 0.9f, Wave.Square, endFreq: 55, decay: 14, duty: 0.4f);
                s.Note(0, 0.1f, 1200, 0.4f, Wave.Noise, decay: 35);
                s.LowPass(2500);
                break;
            case 19:
                // Sand: a short soft hiss.
                s = new Synth(0.12f);
                // The footsteps use fixed seeds 19 to 22, one for each burst, so no two share the
                // same noise.
                s.Note(0, 0.1f, 4000, 0.5f, Wave.Noise, attack: 0.008f, decay: 30, seed: 19);
                s.LowPass(3000);
                break;
            case 20:
                // Grass: a brushing crackle, brighter and shorter.
                s = new Synth(0.1f);
                s.Note(0, 0.04f, 6000, 0.4f, Wave.Noise, attack: 0.004f, decay: 50, seed: 20);
                // Overlaps the end of the first burst by 0.01 s, which makes two brushes in one
                // step.
                s.Note(0.03f, 0.05f, 5000, 0.3f, Wave.Noise, attack: 0.004f, decay: 60, seed: 21);
                s.LowPass(5000);
                break;
            case 21:
                // Stone: a hard tap with a little ring.
                s = new Synth(0.12f);
                s.Note(0, 0.03f, 2500, 0.5f, Wave.Noise, decay: 80, seed: 22);
                s.Note(0, 0.08f, 900, 0.3f, Wave.Triangle, endFreq: 700, decay: 40);
                break;
            default: return null;
        }
        // No loop start is passed, unlike the music tracks, which hand theirs over here.
        return new GeneratedSound(s.ToPcm16());
    }
}
