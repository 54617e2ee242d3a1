/*
 * Builds the game's effects and music by adding notes, noise and drums to a Composer and turning
 * the result into a named AudioClip. Get is the way in: it looks the name up in the table of
 * recipes, runs that recipe behind a Lazy and hands the same clip to later callers. WarmUp takes
 * that path for the whole table on worker threads, and SoundFiles takes it name by name. Each
 * recipe builds its own Composer, but the recipes share the envelope fields and the theme's tempo
 * and note strings, so one edit there changes several sounds.
 */
using System.Collections.Concurrent;
using Orvanta.Engine.Audio;
using static Orvanta.Game.Sound.Composer;

namespace Orvanta.Game.Sound;

/// <summary>
/// Every clip of the game, made by code and named for the sound catalogue. A clip is written once per process on
/// first use and shared by every world (clips never change); its samples are made when first played, so a game
/// without a sound card never makes them.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// This envelope and the six after it are shared between recipes: Beep, DoubleHop, Coin, Tick
    /// and GachaRoll all take Blip, so a change here reaches them together. A sound that needs its
    /// own shape builds an Envelope in place.
    /// </summary>
    private static readonly Envelope Blip = new(0.002f, 0.05f, 0.5f, 0.06f);
    private static readonly Envelope Pluck = new(0.003f, 0.12f, 0.35f, 0.1f);
    private static readonly Envelope Lead = new(0.01f, 0.08f, 0.75f, 0.08f);
    private static readonly Envelope Pad = new(0.12f, 0.3f, 0.8f, 0.3f);
    private static readonly Envelope BassEnv = new(0.004f, 0.1f, 0.7f, 0.05f);
    private static readonly Envelope Strike = new(0.001f, 0.25f, 0.25f, 0.35f);
    private static readonly Envelope Thud = new(0.001f, 0.06f, 0.3f, 0.12f);

    /// <summary>
    /// The values are delegates, so filling the table makes no clip. The key and the name passed to
    /// ToClip are written separately and must be kept equal by hand. A repeated key replaces the
    /// earlier entry without an error, because the initialiser uses the indexer. Keys match by
    /// ordinal, so "Coin" does not find "coin".
    /// </summary>
    private static readonly Dictionary<string, Func<AudioClip>> recipes = new(StringComparer.Ordinal)
    {
        ["countdown-ready"] = () => Beep("countdown-ready", "A5"),
        ["countdown-set"] = () => Beep("countdown-set", "A5"),
        ["countdown-go"] = Go,
        ["jump-single"] = () => Hop("jump-single", 330, 760, 0.16f),
        ["jump-double"] = DoubleHop,
        ["death"] = Death,
        ["respawn"] = Respawn,
        ["hit"] = Hit,
        ["coin"] = Coin,
        ["pause-tile"] = PauseTile,
        ["goal"] = Goal,
        ["win-loop"] = WinLoop,
        ["lose-loop"] = LoseLoop,
        ["counter-coin"] = () => Tick("counter-coin", 2400, 0.05f),
        ["counter-rank"] = () => Tick("counter-rank", 1300, 0.07f),
        ["purchase-success"] = PurchaseSuccess,
        ["purchase-failed"] = PurchaseFailed,
        ["projectile-shot"] = ProjectileShot,
        ["projectile-destroyed"] = ProjectileDestroyed,
        ["unlock-popup"] = Unlock,
        ["gacha-roll"] = GachaRoll,
        ["ui-reward"] = Reward,
        ["ui-button"] = Button,
        ["spring-1"] = () => Spring("spring-1", 1f),
        ["spring-2"] = () => Spring("spring-2", 1.26f),
        ["spring-3"] = () => Spring("spring-3", 1.5f),
        ["boost-1"] = () => Boost("boost-1", 1),
        ["boost-2"] = () => Boost("boost-2", 2),
        ["boost-3"] = () => Boost("boost-3", 3),
        ["theme-intro"] = ThemeIntro,
        ["theme-a"] = () => Theme("theme-a", MelodyA),
        ["theme-b"] = () => Theme("theme-b", MelodyB),
    };

    /// <summary>
    /// Threads racing for a new name may each create a Lazy, but one is stored and returned to them
    /// all, and its default mode lets one thread run the recipe while the others wait. Two requests
    /// for a name therefore pass the reference check in SoundManager.PlayBGMLoop. If a recipe
    /// throws, later calls get the same exception again.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> made = new(StringComparer.Ordinal);

    public static IEnumerable<string> Names => recipes.Keys;

    public static bool Has(string name) => recipes.ContainsKey(name);

    /// <summary>The clip of that name; throws <see cref="KeyNotFoundException"/> for a name the bank does not make.</summary>
    public static AudioClip Get(string name)
    {
        // Checking the recipes before touching made keeps an unknown name from leaving an entry
        // there.
        if (!recipes.TryGetValue(name, out var recipe)) throw new KeyNotFoundException($"no sound named \"{name}\"");
        return made.GetOrAdd(name, _ => new Lazy<AudioClip>(recipe)).Value;
    }

    /// <summary>Makes every clip's samples on worker threads, so the first play of each does not wait for them.</summary>
    public static Task WarmUp() => Task.Run(() => Parallel.ForEach(Names.ToList(), n => _ = Get(n).Samples));

    // ---- race

    private static AudioClip Beep(string name, string note)
    {
        var c = new Composer(0.4f);
        c.Note(0, Hz(note), 0.16f, Voice.Square, Blip, 0.5f, cutoff: 3500);
        // Twice the frequency puts this sine an octave above the square note. Ready and set both
        // pass A5, so they share the same notes; Go adds the A an octave higher.
        c.Note(0, Hz(note) * 2, 0.16f, Voice.Sine, Blip, 0.25f);
        return c.ToClip(name, 0.7f);
    }

    private static AudioClip Go()
    {
        var c = new Composer(0.9f);
        c.Note(0, Hz("A6"), 0.45f, Voice.Square, Lead, 0.45f, cutoff: 4000, vibrato: 0.01f);
        c.Note(0, Hz("E6"), 0.45f, Voice.Saw, Lead, 0.25f, cutoff: 3000, detune: 0.005f);
        c.Note(0, Hz("A5"), 0.45f, Voice.Triangle, Lead, 0.4f);
        c.Noise(0, 0.25f, new Envelope(0.01f, 0.2f, 0.2f, 0.2f), 0.15f, 1500, 7000);
        return c.ToClip("countdown-go", 0.8f);
    }

    private static AudioClip Hop(string name, float from, float to, float length)
    {
        // The extra 0.08 s leaves room for the tail, so the 0.16 s single jump makes a 0.24 s
        // clip. Its pitch rises from 330 to 760 Hz, while a triangle an octave lower goes from 165
        // to 380 Hz in 60% of the time.
        var c = new Composer(length + 0.08f);
        c.Note(0, from, length, Voice.Pulse, new Envelope(0.002f, 0.06f, 0.5f, 0.06f), 0.5f, glideTo: to, cutoff: 3000);
        c.Note(0, from / 2, length * 0.6f, Voice.Triangle, Thud, 0.4f, glideTo: to / 2);
        return c.ToClip(name, 0.7f);
    }

    private static AudioClip DoubleHop()
    {
        var c = new Composer(0.32f);
        c.Note(0, 520, 0.09f, Voice.Pulse, Blip, 0.45f, glideTo: 900, cutoff: 3500);
        // The second chirp starts at 0.09 s, just as the first ends, and the noise from 0.08 to
        // 0.18 s covers the join.
        c.Note(0.09f, 700, 0.14f, Voice.Pulse, Blip, 0.5f, glideTo: 1400, cutoff: 4500);
        c.Noise(0.08f, 0.1f, new Envelope(0.005f, 0.08f, 0.2f, 0.06f), 0.15f, 3000, 9000, high: true);
        return c.ToClip("jump-double", 0.7f);
    }

    private static AudioClip Death()
    {
        var c = new Composer(0.9f);
        c.Note(0, 620, 0.55f, Voice.Saw, new Envelope(0.002f, 0.2f, 0.6f, 0.25f), 0.45f, glideTo: 70, cutoff: 2200, detune: 0.02f);
        c.Noise(0, 0.12f, new Envelope(0.001f, 0.1f, 0.3f, 0.2f), 0.55f, 1800, 300);
        c.Kick(0, 0.6f);
        return c.ToClip("death", 0.85f);
    }

    private static AudioClip Respawn()
    {
        var c = new Composer(0.75f);
        string[] notes = ["C5", "E5", "G5", "C6", "E6"];
        // Notes start 0.07 s apart but last 0.12 s, so neighbours overlap. The fifth starts at
        // 0.28 s and still sounds when the bell enters at 0.35 s; another note would need the bell
        // moved.
        for (int i = 0; i < notes.Length; i++)
            c.Note(i * 0.07f, Hz(notes[i]), 0.12f, Voice.Triangle, Pluck, 0.45f);
        c.Note(0.35f, Hz("C6"), 0.25f, Voice.Bell, Strike, 0.35f);
        c.Noise(0, 0.45f, new Envelope(0.05f, 0.3f, 0.3f, 0.2f), 0.08f, 2000, 10000, high: true);
        return c.ToClip("respawn", 0.7f);
    }

    private static AudioClip Hit()
    {
        var c = new Composer(0.3f);
        c.Kick(0, 0.8f);
        c.Noise(0, 0.04f, new Envelope(0.001f, 0.05f, 0.2f, 0.1f), 0.5f, 2500);
        c.Note(0, 300, 0.08f, Voice.Square, Thud, 0.3f, glideTo: 120, cutoff: 1500);
        return c.ToClip("hit", 0.8f);
    }

    private static AudioClip Coin()
    {
        var c = new Composer(0.35f);
        c.Note(0, Hz("B5"), 0.06f, Voice.Square, Blip, 0.4f, cutoff: 5000);
        c.Note(0.06f, Hz("E6"), 0.18f, Voice.Square, new Envelope(0.002f, 0.1f, 0.5f, 0.1f), 0.4f, cutoff: 5000);
        c.Note(0.06f, Hz("E7"), 0.1f, Voice.Sine, Blip, 0.12f);
        return c.ToClip("coin", 0.65f);
    }

    private static AudioClip PauseTile()
    {
        var c = new Composer(0.45f);
        c.Noise(0, 0.02f, new Envelope(0.001f, 0.04f, 0.1f, 0.05f), 0.5f, 3000);
        c.Note(0, 180, 0.25f, Voice.Square, new Envelope(0.002f, 0.1f, 0.5f, 0.12f), 0.35f, glideTo: 110, cutoff: 900);
        c.Note(0.02f, 90, 0.2f, Voice.Sine, Thud, 0.5f);
        return c.ToClip("pause-tile", 0.75f);
    }

    private static AudioClip Goal()
    {
        var c = new Composer(1.6f);
        string[] run = ["G5", "C6", "E6", "G6"];
        // Four notes spaced 0.09 s apart lead up to 4 * 0.09 = 0.36 s, where the chord, bass, kick
        // and noise begin. That time is written out in each call, so a longer run means moving
        // them all.
        for (int i = 0; i < run.Length; i++)
            c.Note(i * 0.09f, Hz(run[i]), 0.08f, Voice.Square, Pluck, 0.35f, cutoff: 4500);
        foreach (var n in new[] { "C5", "E5", "G5", "C6" })
            c.Note(0.36f, Hz(n), 0.8f, Voice.Saw, Pad with { Attack = 0.01f }, 0.2f, cutoff: 3500, detune: 0.006f, tremolo: 0.3f);
        c.Note(0.36f, Hz("C3"), 0.8f, Voice.Triangle, BassEnv, 0.5f);
        c.Kick(0.36f, 0.5f);
        c.Noise(0.36f, 0.6f, new Envelope(0.01f, 0.5f, 0.2f, 0.4f), 0.12f, 6000, high: true);
        return c.ToClip("goal", 0.85f);
    }

    private static AudioClip ProjectileShot()
    {
        var c = new Composer(0.45f);
        c.Kick(0, 0.9f);
        c.Noise(0, 0.15f, new Envelope(0.001f, 0.12f, 0.3f, 0.2f), 0.6f, 3500, 400);
        return c.ToClip("projectile-shot", 0.8f);
    }

    private static AudioClip ProjectileDestroyed()
    {
        var c = new Composer(0.35f);
        c.Noise(0, 0.05f, new Envelope(0.001f, 0.08f, 0.2f, 0.15f), 0.6f, 6000, 1500);
        c.Note(0, 900, 0.1f, Voice.Square, Thud, 0.25f, glideTo: 200, cutoff: 2500);
        return c.ToClip("projectile-destroyed", 0.7f);
    }

    private static AudioClip Spring(string name, float pitch)
    {
        var c = new Composer(0.45f);
        // The factor scales both ends of each glide, so the rise keeps its proportion: the sine
        // climbs threefold, from 220 to 660 Hz at 1 and from 330 to 990 Hz at 1.5. The factors 1,
        // 1.26 and 1.5 lie close to the notes of a major chord.
        c.Note(0, 220 * pitch, 0.3f, Voice.Sine, new Envelope(0.002f, 0.1f, 0.6f, 0.1f), 0.55f, glideTo: 660 * pitch, vibrato: 0.08f);
        c.Note(0, 440 * pitch, 0.22f, Voice.Triangle, Pluck, 0.25f, glideTo: 1100 * pitch);
        c.Noise(0, 0.02f, new Envelope(0.001f, 0.03f, 0.1f, 0.03f), 0.25f, 4000);
        return c.ToClip(name, 0.7f);
    }

    private static AudioClip Boost(string name, int tier)
    {
        // A higher tier is longer and higher: tier 1 lasts 0.45 s with the saw going from 110 to
        // 530 Hz, tier 3 lasts 0.65 s and goes from 330 to 1190 Hz. Tiers 2 and 3 also gain a
        // square voice.
        float len = 0.35f + 0.1f * tier;
        var c = new Composer(len + 0.3f);
        c.Noise(0, len, new Envelope(0.02f, 0.15f, 0.7f, 0.25f), 0.5f, 500, 3000 + 2000 * tier);
        c.Note(0, 110 * tier, len, Voice.Saw, new Envelope(0.01f, 0.1f, 0.7f, 0.2f), 0.3f, glideTo: 330 * tier + 200, cutoff: 2000, detune: 0.01f);
        if (tier >= 2) c.Note(0.05f, 440, len * 0.8f, Voice.Square, Lead, 0.12f, glideTo: 880 + 220 * tier, cutoff: 3000);
        return c.ToClip(name, 0.6f + 0.08f * tier);
    }

    // ---- menus and results

    private static AudioClip Tick(string name, float hz, float length)
    {
        var c = new Composer(length + 0.04f);
        c.Note(0, hz, length * 0.5f, Voice.Triangle, new Envelope(0.001f, 0.02f, 0.3f, 0.03f), 0.5f);
        c.Note(0, hz * 1.5f, length * 0.3f, Voice.Sine, Blip, 0.15f);
        return c.ToClip(name, 0.5f);
    }

    private static AudioClip PurchaseSuccess()
    {
        var c = new Composer(0.9f);
        c.Noise(0, 0.03f, new Envelope(0.001f, 0.04f, 0.1f, 0.05f), 0.3f, 6000, high: true);
        c.Note(0.03f, Hz("E6"), 0.08f, Voice.Bell, Strike, 0.5f);
        c.Note(0.13f, Hz("A6"), 0.35f, Voice.Bell, Strike, 0.55f);
        c.Note(0.13f, Hz("A4"), 0.3f, Voice.Triangle, Pluck, 0.3f);
        c.Note(0.13f, Hz("C#5"), 0.3f, Voice.Triangle, Pluck, 0.25f);
        return c.ToClip("purchase-success", 0.75f);
    }

    private static AudioClip PurchaseFailed()
    {
        var c = new Composer(0.55f);
        c.Note(0, Hz("E3"), 0.15f, Voice.Saw, BassEnv, 0.4f, cutoff: 1200, detune: 0.015f);
        c.Note(0.18f, Hz("C3"), 0.25f, Voice.Saw, BassEnv, 0.4f, cutoff: 1000, detune: 0.015f, glideTo: Hz("B2"));
        return c.ToClip("purchase-failed", 0.7f);
    }

    private static AudioClip Unlock()
    {
        var c = new Composer(1.4f);
        // The noise lasts 0.4 s and the D major chord and its bass start at that same time, so
        // their start times must follow any change to this length.
        c.Noise(0, 0.4f, new Envelope(0.2f, 0.1f, 0.8f, 0.15f), 0.25f, 400, 8000);
        foreach (var n in new[] { "D5", "F#5", "A5", "D6" })
            c.Note(0.4f, Hz(n), 0.6f, Voice.Bell, Strike, 0.3f);
        c.Note(0.4f, Hz("D3"), 0.6f, Voice.Triangle, Pad with { Attack = 0.005f }, 0.4f);
        return c.ToClip("unlock-popup", 0.8f);
    }

    private static AudioClip GachaRoll()
    {
        var c = new Composer(1.3f);
        string[] notes = ["C6", "D6", "E6", "G6", "A6"];
        // ticks that slow down like a wheel coming to rest
        float t = 0, gap = 0.045f;
        // Each gap is 1.09 times the last, so the loop ends by time, not by count: it places 13
        // ticks, the last near 0.91 s, and leaves t near 1.03 s for the closing bell. Check that
        // time against the 1.3 s clip when changing the gap, its growth or the limit. The
        // remainder takes the ticks round the five pitches again and again.
        for (int i = 0; t < 1.0f; i++)
        {
            c.Note(t, Hz(notes[i % notes.Length]), 0.03f, Voice.Square, Blip, 0.3f, cutoff: 5000);
            t += gap;
            gap *= 1.09f;
        }
        c.Note(t, Hz("C7"), 0.15f, Voice.Bell, Strike, 0.4f);
        return c.ToClip("gacha-roll", 0.7f);
    }

    private static AudioClip Reward()
    {
        var c = new Composer(0.9f);
        string[] notes = ["G5", "B5", "D6", "G6", "B6"];
        // Notes start every 0.05 s and last 0.09 s, so they run into one sweep; the bell enters at
        // 5 * 0.05 = 0.25 s, where a sixth note would have started.
        for (int i = 0; i < notes.Length; i++)
            c.Note(i * 0.05f, Hz(notes[i]), 0.09f, Voice.Square, Pluck, 0.3f, cutoff: 5000);
        c.Note(0.25f, Hz("G6"), 0.4f, Voice.Bell, Strike, 0.45f);
        c.Noise(0.2f, 0.4f, new Envelope(0.02f, 0.3f, 0.3f, 0.2f), 0.1f, 8000, high: true);
        return c.ToClip("ui-reward", 0.75f);
    }

    private static AudioClip Button()
    {
        var c = new Composer(0.12f);
        c.Note(0, 900, 0.03f, Voice.Sine, new Envelope(0.001f, 0.02f, 0.2f, 0.04f), 0.6f, glideTo: 1400);
        c.Noise(0, 0.005f, new Envelope(0.001f, 0.01f, 0.1f, 0.01f), 0.2f, 5000);
        return c.ToClip("ui-button", 0.55f);
    }

    // ---- music

    private const float ThemeBpm = 128;
    /// <summary>
    /// At 128 beats a minute a beat is about 0.469 s and a step half of that, 0.234 s, so a bar of
    /// eight steps lasts 1.875 s. Theme and ThemeIntro both use it, which keeps them at one tempo.
    /// </summary>
    private static float ThemeStep => 60f / ThemeBpm / 2f; // eighth notes

    private const string ThemeChords = "C4+E4+G4 | A3+C4+E4 | F3+A3+C4 | G3+B3+D4 | C4+E4+G4 | A3+C4+E4 | F3+A3+C4 | G3+B3+D4";

    private const string ThemeBass =
        "C3 . C3 C4 . C3 G2 . | A2 . A2 A3 . A2 E2 . | F2 . F2 F3 . F2 C3 . | G2 . G2 G3 . G2 D3 . | " +
        "C3 . C3 C4 . C3 G2 . | A2 . A2 A3 . A2 E2 . | F2 . F2 F3 . F2 C3 . | G2 . G2 G3 B2 . D3 .";

    /// <summary>
    /// Eight bars of eight marks, where a dot or a dash takes up a step just as a note does. A bar
    /// with a mark too many or too few would shift the rest of the tune against the chords, bass
    /// and drums.
    /// </summary>
    private const string MelodyA =
        "E5 . G5 . C6 - B5 A5 | A5 - E5 . A5 . G5 E5 | F5 . A5 . C6 - A5 F5 | G5 - - . D5 . G5 B5 |" +
        "C6 - B5 . G5 . E5 G5 | A5 - C6 . E6 - D6 C6 | A5 . F5 A5 C6 . D6 . | B5 - G5 . D6 - - .";

    private const string MelodyB =
        "G5 - E5 G5 C6 . E6 . | E6 - D6 C6 A5 - - . | C6 - A5 C6 F6 . E6 D6 | D6 - B5 . G5 - - . |" +
        "E6 . D6 . C6 . G5 . | A5 . C6 . E6 - G6 . | F6 - E6 D6 C6 - A5 . | B5 . C6 . D6 - - .";

    private const string ThemeDrums = "B.HSB.HS B.HSBBOS";

    private static AudioClip Theme(string name, string melody)
    {
        float step = ThemeStep;
        // Eight bars of eight steps make 64 steps, or 15 s. The two themes differ in name and
        // melody alone, so they keep the same length, harmony and beat.
        var c = new Composer(64 * step, wrap: true, seed: 7);
        c.Chords(0, step, 8, ThemeChords, Voice.Saw, Pad, 0.07f, cutoff: 1400);
        c.Line(0, step, ThemeBass, Voice.Triangle, BassEnv, 0.5f, gate: 0.85f);
        c.Line(0, step, ThemeBass, Voice.Square, BassEnv, 0.08f, cutoff: 600, gate: 0.85f);
        c.Line(0, step, melody, Voice.Pulse, Lead, 0.22f, cutoff: 3800, vibrato: 0.006f);
        c.Line(step * 0.5f, step, melody, Voice.Triangle, Pluck, 0.06f, gate: 0.6f); // a soft echo
        // The pattern holds 16 marks of half a step, which is one bar of 8 steps, so each pass
        // starts 8 steps after the last.
        for (int bar = 0; bar < 8; bar++)
            c.Drums(bar * 8 * step, step / 2, ThemeDrums, 0.5f);
        return c.ToClip(name, 0.8f);
    }

    private static AudioClip ThemeIntro()
    {
        float step = ThemeStep;
        var c = new Composer(16 * step, seed: 5);
        c.Chords(0, step, 8, "C4+E4+G4 G3+B3+D4", Voice.Saw, Pad, 0.08f, cutoff: 1200);
        // These 32 notes of half a step fill the clip's 16 steps, 3.75 s. The first 16 spell the C
        // chord and the rest the G chord, with an F6 near the end that leads towards the C chord
        // on which Theme opens.
        c.Line(0, step / 2, "C5 E5 G5 C6 E5 G5 C6 E6 G5 C6 E6 G6 C6 E6 G6 C7 B4 D5 G5 B5 D5 G5 B5 D6 G5 B5 D6 G6 B5 D6 F6 G6",
            Voice.Square, Pluck, 0.12f, cutoff: 3000, gate: 0.7f);
        c.Line(0, step, "C3 - - - - - - - | G2 - - - G2 . G2 .", Voice.Triangle, BassEnv, 0.45f);
        c.Drums(8 * step, step / 2, "K...K...K...K...S.S.S.SSX.X.XXXX", 0.5f);
        return c.ToClip("theme-intro", 0.75f);
    }

    private static AudioClip WinLoop()
    {
        // This loop has its own tempo: 140 beats a minute gives a step of about 0.214 s, and four
        // bars, or 32 steps, last about 6.9 s. Each part has to fill those 32 steps.
        float step = 60f / 140f / 2f;
        var c = new Composer(32 * step, wrap: true, seed: 11);
        c.Chords(0, step, 8, "F4+A4+C5 Bb3+D4+F4 C4+E4+G4 F4+A4+C5", Voice.Saw, Pad, 0.07f, cutoff: 1800);
        c.Line(0, step, "F5 . A5 . C6 - A5 C6 | D6 - C6 . Bb5 . A5 . | G5 . C6 . E6 - D6 C6 | F6 - - . C6 . A5 .",
            Voice.Square, Lead, 0.2f, cutoff: 4000, vibrato: 0.008f);
        c.Line(0, step, "F2 . F3 . F2 . C3 . | Bb2 . Bb3 . Bb2 . F2 . | C3 . C4 . C3 . G2 . | F2 . F3 . C3 . F2 .", Voice.Triangle, BassEnv, 0.45f);
        for (int bar = 0; bar < 4; bar++) c.Drums(bar * 8 * step, step / 2, "B.H.SHH.B.HBS.HO", 0.45f);
        return c.ToClip("win-loop", 0.75f);
    }

    private static AudioClip LoseLoop()
    {
        float step = 60f / 84f / 2f;
        var c = new Composer(32 * step, wrap: true, seed: 13);
        c.Chords(0, step, 8, "A3+C4+E4 F3+A3+C4 D3+F3+A3 E3+G#3+B3", Voice.Organ, Pad, 0.1f, cutoff: 1500);
        c.Line(0, step, "E5 - - D5 C5 - B4 - | A4 - - - C5 - - . | D5 - C5 - A4 - F4 - | E4 - - - G#4 - - .",
            Voice.Triangle, Lead, 0.3f, vibrato: 0.012f);
        c.Line(0, step, "A2 - - - A2 - - - | F2 - - - F2 - - - | D2 - - - D2 - - - | E2 - - - E2 - - -", Voice.Triangle, BassEnv, 0.4f);
        // Here a bar is 8 marks of a whole step, where Theme and WinLoop use 16 of half a step, so
        // the step passed in must match the pattern's length.
        for (int bar = 0; bar < 4; bar++) c.Drums(bar * 8 * step, step, "K..HS..H", 0.3f);
        return c.ToClip("lose-loop", 0.7f);
    }
}
