/*
 * Maps clip names to audio clips that are computed from noise and sine layers instead of being
 * read from disk. Build fills a table of lazy entries when the class is first used. The typed
 * accessors turn an enum value or variant number into a name and go through Get and Find, which
 * run the matching Make method the first time a clip's value is needed. The accessors and Build
 * must therefore spell names alike. The Make methods share one pattern: a SynthBuffer with a fixed
 * seed, layers added to it, then Finish to set the peak.
 */
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The game's sounds, synthesized rather than loaded: a shot per weapon family, footsteps and impacts per surface,
/// explosions, interface sounds and two music loops. Each clip is made on first use (or all at once by
/// <see cref="WarmUp"/> at start-up) and then shared; clips never change, so sharing them across engines is safe.
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// Build registers this many step clips per surface and Footstep wraps by the same number, so
    /// both follow a change here. A fourth variant would be pitched at 1.24 by the formula in
    /// MakeStep.
    /// </summary>
    public const int FootstepVariants = 3;

    /// <summary>
    /// Filled once by the static initializer and only read afterwards, which is why several threads
    /// can look names up without a lock. Locking happens per clip, inside its Lazy.
    /// </summary>
    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = Build();

    /// <summary>Every clip name the library knows.</summary>
    public static IEnumerable<string> Names => Clips.Keys;

    public static AudioClip Shot(WeaponSound weapon) => Get("shot-" + Key(weapon));

    /// <summary>
    /// Accepts any integer, negative ones included, and maps it to the 1-based suffix: 0 gives 1, 3
    /// gives 1 again, and -1 gives 3. Flesh has no step clips, so asking for it ends in the
    /// ArgumentException from Get.
    /// </summary>
    public static AudioClip Footstep(SurfaceSound surface, int variant) =>
        Get($"step-{Key(surface)}-{((variant % FootstepVariants) + FootstepVariants) % FootstepVariants + 1}");

    public static AudioClip Impact(SurfaceSound surface) => Get("impact-" + Key(surface));

    public static AudioClip Handling(HandlingSound sound) => Get("handling-" + sound.ToString().ToLowerInvariant());

    /// <summary>
    /// MakeVoice centres its pitch on variant 2, so with three variants the pitches lie evenly
    /// around the base; raising the count only adds higher voices.
    /// </summary>
    public const int VoiceVariants = 3;

    /// <summary>A grunt of a body hit by a player or a bot; <paramref name="variant"/> wraps round the variants.</summary>
    public static AudioClip Pain(int variant) => Get($"pain-{Wrap(variant, VoiceVariants) + 1}");

    /// <summary>A cry of a body hurt by anything else: a fall, a hazard.</summary>
    public static AudioClip Injury(int variant) => Get($"injury-{Wrap(variant, VoiceVariants) + 1}");

    /// <summary>What the attacker hears when his hit lands: the sharp one for a kill, the dull one otherwise.</summary>
    public static AudioClip HitConfirm(bool lethal) => Get(lethal ? "hit-head" : "hit-body");

    public static AudioClip Explosion(bool small = false) => Get(small ? "explosion-small" : "explosion");

    public static AudioClip Interface(InterfaceSound sound) => Get("ui-" + sound.ToString().ToLowerInvariant());

    public static AudioClip Music(MusicLoop loop) => Get("music-" + loop.ToString().ToLowerInvariant());

    /// <summary>The clip called <paramref name="name"/> ("shot-sniper", "step-metal-2", "music-menu"…); none when unknown.</summary>
    public static AudioClip? Find(string name) => name is not null && Clips.TryGetValue(name, out var lazy) ? lazy.Value : null;

    /// <summary>
    /// The strict counterpart of Find: a null or unknown name throws here, so a misspelt name or an
    /// enum value without a clip shows up at the call instead of as silence.
    /// </summary>
    public static AudioClip Get(string name) =>
        Find(name) ?? throw new ArgumentException($"no sound called \"{name}\"", nameof(name));

    /// <summary>Makes every clip now, in parallel, so none is made in the middle of a match.</summary>
    public static void WarmUp() => Parallel.ForEach(Clips.Values, lazy => _ = lazy.Value);

    /// <summary>Starts making the music loops on worker threads and returns at once: the menu's configuration holds
    /// both, and made on the game's thread they took about half a second of the start before the menu's first frame.
    /// A caller that asks for a loop still being made waits for it; a failure is met by that caller, as before.</summary>
    public static void PrepareMusic()
    {
        foreach (MusicLoop loop in Enum.GetValues<MusicLoop>())
        {
            // The indexer throws KeyNotFoundException on the calling thread if a MusicLoop member
            // has no "music-" entry in Build, so a new loop needs its entry added there.
            Lazy<AudioClip> clip = Clips["music-" + loop.ToString().ToLowerInvariant()];
            // The task is dropped, so an exception inside it is not seen here. Lazy keeps the
            // exception and throws it again to whoever reads the clip later.
            _ = Task.Run(() => clip.Value);
        }
    }

    /// <summary>
    /// The remainder takes the sign of the value in C#, so count is added and the remainder taken
    /// again: Wrap(-1, 3) goes -1, 2, 2. count must be positive.
    /// </summary>
    private static int Wrap(int value, int count) => ((value % count) + count) % count;

    /// <summary>
    /// Lower-cases without regard to the machine's culture and puts no separator between words:
    /// MachineGun becomes "machinegun", hence "shot-machinegun".
    /// </summary>
    private static string Key(WeaponSound w) => w.ToString().ToLowerInvariant();
    private static string Key(SurfaceSound s) => s.ToString().ToLowerInvariant();

    private static Dictionary<string, Lazy<AudioClip>> Build()
    {
        // Ordinal comparison makes lookups case-sensitive; the keys are all lower case, so
        // "Shot-Pistol" is not found.
        var map = new Dictionary<string, Lazy<AudioClip>>(StringComparer.Ordinal);
        // Nothing is synthesized here; make runs when the Lazy is first read.
        // ExecutionAndPublication lets one thread do the work while others asking for the same
        // clip wait. The clip is given SynthBuffer.Rate because the samples were computed at that
        // rate; another value would shift pitch and duration.
        void Add(string name, Func<float[]> make) =>
            map[name] = new Lazy<AudioClip>(() => AudioClip.Create(name, make(), 1, SynthBuffer.Rate), LazyThreadSafetyMode.ExecutionAndPublication);

        foreach (var w in Enum.GetValues<WeaponSound>()) Add("shot-" + Key(w), () => MakeShot(w));
        foreach (var s in Enum.GetValues<SurfaceSound>())
        {
            // Flesh gets an impact but no footsteps, since the impact line below stands outside
            // this condition.
            if (s != SurfaceSound.Flesh)
                for (int v = 1; v <= FootstepVariants; v++)
                {
                    // The lambda runs long after the loop has ended, and a for loop shares one v
                    // among its iterations. Without this copy each step would be made with v at
                    // its final value, 4.
                    int variant = v;
                    Add($"step-{Key(s)}-{v}", () => MakeStep(s, variant));
                }
            Add("impact-" + Key(s), () => MakeImpact(s));
        }
        Add("explosion", () => MakeExplosion(1f));
        Add("explosion-small", () => MakeExplosion(0.55f));
        foreach (var u in Enum.GetValues<InterfaceSound>()) Add("ui-" + u.ToString().ToLowerInvariant(), () => MakeInterface(u));
        foreach (var h in Enum.GetValues<HandlingSound>()) Add("handling-" + h.ToString().ToLowerInvariant(), () => MakeHandling(h));
        for (int v = 1; v <= VoiceVariants; v++)
        {
            int variant = v;
            Add($"pain-{v}", () => MakeVoice(variant, injury: false));
            Add($"injury-{v}", () => MakeVoice(variant, injury: true));
        }
        Add("hit-head", () => MakeHitConfirm(true));
        Add("hit-body", () => MakeHitConfirm(false));
        // These suffixes must equal the lower-cased MusicLoop names, because Music and
        // PrepareMusic build their keys from the enum.
        Add("music-menu", MusicSynth.Menu);
        Add("music-match", MusicSynth.Match);
        return map;
    }

    /// <summary>
    /// Layers a bright crack, a lower body of noise, a falling thump and, a little later, a tail.
    /// Levels matter only relative to each other, as Finish rescales the mix to its peak. The noise
    /// layers draw from one generator in turn, so adding or reordering them changes the noise of
    /// those after them.
    /// </summary>
    private static float[] MakeShot(WeaponSound weapon)
    {
        SynthBuffer b;
        switch (weapon)
        {
            case WeaponSound.Pistol:
                b = new SynthBuffer(0.4f, 101);
                b.AddNoise(0, 1.0f, 1500, 12000, 0.0005f, 0.008f);
                b.AddNoise(0, 0.8f, 0, 3500, 0.001f, 0.05f);
                b.AddSweep(0, 0.7f, 190, 60, 0.02f, 0.001f, 0.035f);
                b.AddNoise(0.01f, 0.25f, 0, 800, 0.01f, 0.12f);
                return b.Finish(0.9f);
            case WeaponSound.MachineGun:
                b = new SynthBuffer(0.28f, 202);
                b.AddNoise(0, 1.0f, 1800, 12000, 0.0005f, 0.006f);
                b.AddNoise(0, 0.85f, 0, 4000, 0.001f, 0.035f);
                b.AddSweep(0, 0.6f, 160, 55, 0.018f, 0.001f, 0.028f);
                b.AddNoise(0.008f, 0.2f, 0, 900, 0.008f, 0.07f);
                return b.Finish(0.85f);
            case WeaponSound.Shotgun:
                b = new SynthBuffer(0.8f, 303);
                b.AddNoise(0, 1.0f, 1000, 10000, 0.0008f, 0.012f);
                b.AddNoise(0, 1.0f, 0, 2000, 0.002f, 0.09f);
                b.AddSweep(0, 0.9f, 120, 40, 0.04f, 0.002f, 0.07f);
                b.AddNoise(0.02f, 0.45f, 0, 700, 0.02f, 0.3f);
                return b.Finish(0.95f);
            case WeaponSound.Sniper:
                b = new SynthBuffer(1.3f, 404);
                b.AddNoise(0, 1.0f, 2500, 16000, 0.0003f, 0.004f);
                b.AddNoise(0, 0.7f, 0, 5000, 0.001f, 0.05f);
                b.AddSweep(0, 0.8f, 100, 35, 0.05f, 0.002f, 0.08f);
                b.AddNoise(0.015f, 0.3f, 0, 600, 0.03f, 0.25f);
                // Must follow the layers, since it copies what the buffer already holds. Each
                // repeat also copies the earlier echoes: at 0.42 s the second and third passes
                // both contribute 0.35 cubed, about 0.086 of the shot in total.
                b.AddEcho(0.14f, 0.35f, 3);
                return b.Finish(0.95f);
            // Catches whichever weapon has no case above, so a new WeaponSound member sounds like
            // this until it gets its own.
            default:
                b = new SynthBuffer(0.9f, 505);
                b.AddNoise(0, 0.9f, 0, 600, 0.005f, 0.2f);
                b.AddSweep(0, 1.0f, 75, 30, 0.08f, 0.003f, 0.15f);
                b.AddNoise(0.02f, 0.35f, 2500, 9000, 0.15f, 0.12f, 0.5f);
                return b.Finish(0.9f);
        }
    }

    private static float[] MakeStep(SurfaceSound surface, int variant)
    {
        // Surface values stay far below 7919 / 37, so no two surface and variant pairs share a
        // seed: Metal, variant 2, gives 1000 + 37 + 15838 = 16875.
        uint seed = (uint)(1000 + (int)surface * 37 + variant * 7919);
        // Variants 1, 2 and 3 give 1.00, 1.08 and 1.16. This scales the sweeps and tones; the
        // noise bands stay put, except the upper edge for Dirt.
        float pitch = 0.92f + 0.08f * variant;
        var b = new SynthBuffer(0.22f, seed);
        switch (surface)
        {
            case SurfaceSound.Metal:
                b.AddSweep(0, 0.5f, 110 * pitch, 80 * pitch, 0.01f, 0.001f, 0.02f);
                b.AddNoise(0, 0.6f, 1200, 6000, 0.001f, 0.02f);
                b.AddTone(0, 0.25f, 620 * pitch, 0.001f, 0.06f);
                b.AddTone(0, 0.18f, 1430 * pitch, 0.001f, 0.05f);
                b.AddTone(0, 0.12f, 2210 * pitch, 0.001f, 0.04f);
                break;
            case SurfaceSound.Wood:
                b.AddSweep(0, 0.7f, 240 * pitch, 150 * pitch, 0.01f, 0.001f, 0.03f);
                b.AddNoise(0, 0.5f, 300, 1500, 0.001f, 0.035f);
                break;
            case SurfaceSound.Grass:
                b.AddNoise(0, 0.7f, 2500, 9000, 0.02f, 0.05f);
                b.AddSweep(0, 0.25f, 90 * pitch, 70 * pitch, 0.01f, 0.002f, 0.02f);
                break;
            case SurfaceSound.Dirt:
                b.AddNoise(0, 0.8f, 0, 1400 * pitch, 0.003f, 0.045f);
                b.AddSweep(0, 0.4f, 100 * pitch, 60 * pitch, 0.01f, 0.001f, 0.025f);
                break;
            case SurfaceSound.Water:
                b.AddNoise(0, 0.7f, 400, 4000, 0.01f, 0.08f);
                b.AddSweep(0.01f, 0.3f, 300 * pitch, 900 * pitch, 0.03f, 0.005f, 0.04f);
                break;
            // Concrete is the surface that arrives here, as Build requests no step for Flesh.
            default:
                b.AddSweep(0, 0.6f, 120 * pitch, 70 * pitch, 0.01f, 0.001f, 0.02f);
                b.AddNoise(0, 0.6f, 1500, 5000, 0.001f, 0.025f);
                break;
        }
        return b.Finish(0.6f);
    }

    private static float[] MakeImpact(SurfaceSound surface)
    {
        var b = new SynthBuffer(0.35f, (uint)(2000 + (int)surface * 53));
        switch (surface)
        {
            case SurfaceSound.Metal:
                b.AddNoise(0, 0.7f, 3000, 12000, 0.0005f, 0.006f);
                b.AddTone(0, 0.35f, 1830, 0.0005f, 0.12f);
                b.AddTone(0, 0.25f, 2650, 0.0005f, 0.09f);
                b.AddTone(0, 0.15f, 4120, 0.0005f, 0.06f);
                break;
            case SurfaceSound.Wood:
                b.AddSweep(0, 0.8f, 380, 240, 0.01f, 0.0005f, 0.03f);
                b.AddNoise(0, 0.5f, 500, 3000, 0.0005f, 0.04f);
                break;
            case SurfaceSound.Flesh:
                b.AddSweep(0, 0.8f, 140, 70, 0.02f, 0.001f, 0.04f);
                b.AddNoise(0, 0.5f, 0, 700, 0.002f, 0.05f);
                break;
            case SurfaceSound.Water:
                b.AddNoise(0, 0.7f, 500, 6000, 0.005f, 0.1f);
                b.AddSweep(0.01f, 0.25f, 400, 1200, 0.04f, 0.005f, 0.05f);
                break;
            // Both surfaces share these layers, but the seed depends on the surface (2159 and
            // 2212), so their noise still differs.
            case SurfaceSound.Grass:
            case SurfaceSound.Dirt:
                b.AddNoise(0, 0.9f, 0, 1600, 0.001f, 0.05f);
                b.AddNoise(0.01f, 0.3f, 2000, 7000, 0.01f, 0.06f);
                break;
            default:
                b.AddNoise(0, 1.0f, 2000, 12000, 0.0005f, 0.008f);
                b.AddNoise(0.004f, 0.5f, 400, 5000, 0.002f, 0.07f);
                break;
        }
        return b.Finish(0.8f);
    }

    private static float[] MakeExplosion(float size)
    {
        // Size 1 gives 2.4 s and seed 3100; size 0.55 gives about 1.68 s and seed 3055. The fixed
        // terms here and in the decays below keep a small blast from shrinking in full proportion.
        var b = new SynthBuffer(0.8f + 1.6f * size, (uint)(3000 + (int)(size * 100)));
        b.AddNoise(0, 1.0f, 800, 10000, 0.001f, 0.02f);
        b.AddSweep(0, 1.0f, 70, 25, 0.1f, 0.003f, 0.25f * size + 0.05f);
        b.AddNoise(0, 0.9f, 0, 250, 0.01f, 0.5f * size + 0.1f);
        b.AddNoise(0.05f, 0.5f, 0, 110, 0.1f, 0.9f * size + 0.1f);
        b.AddEcho(0.2f, 0.25f, 2);
        return b.Finish(1.0f);
    }

    private static float[] MakeHandling(HandlingSound sound)
    {
        SynthBuffer b;
        switch (sound)
        {
            case HandlingSound.DryFire:
                b = new SynthBuffer(0.12f, 61);
                b.AddNoise(0, 0.8f, 2500, 9000, 0.0005f, 0.006f);
                b.AddTone(0, 0.3f, 1900, 0.0005f, 0.015f);
                return b.Finish(0.5f);
            case HandlingSound.Aim:
                b = new SynthBuffer(0.25f, 62);
                b.AddNoise(0, 0.5f, 600, 4000, 0.04f, 0.08f);
                b.AddSweep(0.05f, 0.2f, 140, 110, 0.05f, 0.005f, 0.04f);
                return b.Finish(0.3f);
            case HandlingSound.Bolt:
                // Back and forward: two metal clacks with a slide between.
                b = new SynthBuffer(0.32f, 64);
                b.AddNoise(0, 0.7f, 1500, 8000, 0.0005f, 0.012f);
                b.AddTone(0, 0.3f, 2300, 0.0005f, 0.03f);
                // The last argument cuts the slide off after 0.12 s, at 0.14 s, leaving a short
                // gap before the second clack at 0.17 s.
                b.AddNoise(0.02f, 0.25f, 800, 3000, 0.03f, 0.05f, 0.12f);
                b.AddNoise(0.17f, 0.9f, 1200, 9000, 0.0005f, 0.015f);
                b.AddTone(0.17f, 0.35f, 1700, 0.0005f, 0.04f);
                return b.Finish(0.55f);
            case HandlingSound.MagazineOut:
                b = new SynthBuffer(0.3f, 65);
                b.AddNoise(0, 0.6f, 1000, 6000, 0.0005f, 0.01f);
                b.AddSweep(0.01f, 0.35f, 420, 260, 0.06f, 0.002f, 0.05f);
                b.AddNoise(0.05f, 0.3f, 300, 2000, 0.02f, 0.08f, 0.15f);
                return b.Finish(0.45f);
            case HandlingSound.MagazineIn:
                b = new SynthBuffer(0.25f, 66);
                // Limited to 0.05 s so the scrape is over before the click at 0.06 s.
                b.AddNoise(0, 0.3f, 400, 2500, 0.02f, 0.03f, 0.05f);
                b.AddNoise(0.06f, 0.9f, 1500, 9000, 0.0005f, 0.008f);
                b.AddTone(0.06f, 0.4f, 1250, 0.0005f, 0.035f);
                return b.Finish(0.5f);
            case HandlingSound.Charge:
                b = new SynthBuffer(0.4f, 67);
                b.AddNoise(0, 0.5f, 1200, 7000, 0.0005f, 0.01f);
                b.AddNoise(0.015f, 0.3f, 600, 3500, 0.05f, 0.05f, 0.15f);
                b.AddNoise(0.2f, 1.0f, 1500, 11000, 0.0005f, 0.012f);
                b.AddTone(0.2f, 0.4f, 2050, 0.0005f, 0.05f);
                b.AddTone(0.2f, 0.2f, 3400, 0.0005f, 0.03f);
                return b.Finish(0.55f);
            // Build registers every HandlingSound member, so one without a case above gets this
            // ringing sound rather than an error.
            default:
                b = new SynthBuffer(0.3f, 63);
                b.AddTone(0, 0.4f, 3100, 0.0005f, 0.05f);
                b.AddTone(0, 0.3f, 4700, 0.0005f, 0.04f);
                b.AddTone(0.09f, 0.25f, 3300, 0.0005f, 0.04f);
                b.AddNoise(0, 0.3f, 3000, 12000, 0.0005f, 0.01f);
                return b.Finish(0.35f);
        }
    }

    /// <summary>A short voiced grunt: a buzzing low fundamental gliding down, with a breath on top. An injury is
    /// longer and higher, a cry rather than a grunt; each variant has its own pitch.</summary>
    private static float[] MakeVoice(int variant, bool injury)
    {
        // Variants 1, 2 and 3 give 0.91, 1.00 and 1.09.
        float pitch = 1f + 0.09f * (variant - 2);
        float length = injury ? 0.55f : 0.3f;
        var b = new SynthBuffer(length + 0.05f, (uint)((injury ? 7100 : 7000) + variant * 31));
        float from = (injury ? 260f : 170f) * pitch, to = (injury ? 180f : 115f) * pitch;
        // The glide is a time constant, not a duration, so the target pitch is approached but not
        // reached: a variant 2 grunt starts at 170 Hz, aims for 115 and is still near 128 when its
        // 0.35 s buffer ends.
        b.AddSweep(0, 0.9f, from, to, length * 0.8f, 0.015f, length * 0.4f, harmonics: 0.8f);
        b.AddSweep(0, 0.35f, from * 3.1f, to * 3.1f, length * 0.8f, 0.02f, length * 0.3f);
        b.AddNoise(0, 0.25f, 600, 3000, 0.01f, length * 0.3f);
        // Filters the whole mix, so it comes after the layers, and before Finish, which makes up
        // the level the filter takes away.
        b.LowPass(2400f);
        return b.Finish(0.7f);
    }

    /// <summary>The attacker's hit confirmation: a bright tick with a ring for a kill, a dull tap for a wound.</summary>
    private static float[] MakeHitConfirm(bool lethal)
    {
        SynthBuffer b;
        if (lethal)
        {
            b = new SynthBuffer(0.3f, 81);
            b.AddNoise(0, 0.6f, 4000, 14000, 0.0003f, 0.004f);
            b.AddTone(0, 0.6f, 2640, 0.0005f, 0.09f);
            b.AddTone(0, 0.35f, 3960, 0.0005f, 0.06f);
            return b.Finish(0.7f);
        }
        b = new SynthBuffer(0.15f, 82);
        b.AddSweep(0, 0.8f, 220, 120, 0.02f, 0.0008f, 0.025f);
        b.AddNoise(0, 0.5f, 800, 4000, 0.0005f, 0.012f);
        return b.Finish(0.6f);
    }

    private static float[] MakeInterface(InterfaceSound sound)
    {
        SynthBuffer b;
        switch (sound)
        {
            case InterfaceSound.Hover:
                b = new SynthBuffer(0.05f, 41);
                b.AddTone(0, 0.5f, 1800, 0.002f, 0.01f);
                return b.Finish(0.25f);
            case InterfaceSound.Confirm:
                b = new SynthBuffer(0.2f, 42);
                // Two notes 70 ms apart, rising from 880 to 1320 Hz; Back uses the same shape
                // falling from 660 to 440, so the two can be told apart by direction.
                b.AddTone(0, 0.6f, 880, 0.002f, 0.04f);
                b.AddTone(0.07f, 0.6f, 1320, 0.002f, 0.05f);
                return b.Finish(0.45f);
            case InterfaceSound.Back:
                b = new SynthBuffer(0.2f, 43);
                b.AddTone(0, 0.6f, 660, 0.002f, 0.04f);
                b.AddTone(0.07f, 0.6f, 440, 0.002f, 0.05f);
                return b.Finish(0.45f);
            case InterfaceSound.Error:
                b = new SynthBuffer(0.25f, 44);
                // Start and end pitch are equal, so the glide has no effect and the note holds 220
                // Hz. The harmonics add 440 Hz at 0.6 and 660 Hz at 0.3 of its strength, which
                // gives the buzz.
                b.AddSweep(0, 0.6f, 220, 220, 1f, 0.003f, 0.08f, harmonics: 0.6f);
                return b.Finish(0.45f);
            default:
                b = new SynthBuffer(0.06f, 45);
                b.AddTone(0, 0.6f, 1200, 0.001f, 0.012f);
                b.AddNoise(0, 0.2f, 3000, 12000, 0.0005f, 0.003f);
                return b.Finish(0.4f);
        }
    }
}
