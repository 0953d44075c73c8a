// Writes the game's short synthesised clips as 16-bit mono WAV files into assets/Resources/Audios.
// Run from the repository root: dotnet run tools/ClipGenerator/GenerateClips.cs
// Every clip is made from tones and seeded noise with an envelope, so a run always writes the same bytes.

const int rate = 22050;
var folder = Path.Combine(args.Length > 0 ? args[0] : Directory.GetCurrentDirectory(), "assets", "Resources", "Audios");
Directory.CreateDirectory(folder);

// Each key becomes a file name and each value holds samples meant to lie within -1 to 1, played at
// the shared rate.
var clips = new Dictionary<string, float[]>
{
    ["BtnClick"] = Tone(1400, 0.05f, decay: 60),
    ["PopUp"] = Sweep(500, 1100, 0.14f),
    ["Tips"] = Concat(Tone(880, 0.08f, decay: 20), Tone(1320, 0.1f, decay: 20)),
    ["Buy"] = Concat(Tone(660, 0.07f, decay: 25), Tone(880, 0.07f, decay: 25), Tone(1320, 0.12f, decay: 15)),
    ["Upgrade"] = Concat(Tone(523, 0.08f, decay: 20), Tone(659, 0.08f, decay: 20), Tone(784, 0.08f, decay: 20), Tone(1047, 0.16f, decay: 10)),
    ["TurnplateClick"] = Tone(2200, 0.025f, decay: 120),
    ["1_star"] = Tone(1047, 0.3f, decay: 8),
    ["2_star"] = Concat(Tone(1047, 0.15f, decay: 12), Tone(1319, 0.3f, decay: 8)),
    ["3_star"] = Concat(Tone(1047, 0.12f, decay: 14), Tone(1319, 0.12f, decay: 14), Tone(1568, 0.35f, decay: 7)),
    ["GetBean"] = Tone(988, 0.07f, decay: 40),
    ["Barrier"] = Noise(0.12f, decay: 30, seed: 7),
    ["Spring"] = Sweep(300, 900, 0.2f),
    ["BarrierSolid_on"] = Concat(Tone(220, 0.05f, decay: 40), Noise(0.06f, decay: 50, seed: 11)),
    ["BarrierSolid_off"] = Sweep(660, 330, 0.1f),
    ["Portal"] = Mix(Sweep(1200, 300, 0.22f), Sweep(300, 1200, 0.22f)),
    ["Ladder"] = Concat(Tone(180, 0.04f, decay: 60), Tone(140, 0.05f, decay: 60)),
    ["PowerUp"] = Concat(Tone(784, 0.06f, decay: 25), Tone(1175, 0.06f, decay: 25), Tone(1568, 0.12f, decay: 15)),
    ["Puffy_attack"] = Sweep(200, 600, 0.15f),
    ["Puffy_off"] = Sweep(600, 200, 0.15f),
    ["Combine"] = Concat(Tone(440, 0.06f, decay: 20), Tone(880, 0.14f, decay: 12)),
    ["LvlBegin"] = Concat(Tone(392, 0.08f, decay: 20), Tone(523, 0.08f, decay: 20), Tone(784, 0.14f, decay: 12)),
    ["Death"] = Concat(Sweep(600, 150, 0.3f), Noise(0.15f, decay: 20, seed: 11)),
    ["Resurrect"] = Sweep(300, 1200, 0.35f),
    ["TouchWallPre"] = Noise(0.04f, decay: 90, seed: 3),
    ["TouchWall"] = Tone(180, 0.06f, decay: 60),
    ["GetCoin"] = Concat(Tone(1319, 0.05f, decay: 30), Tone(1976, 0.12f, decay: 18)),
    ["GetStar"] = Concat(Tone(1568, 0.06f, decay: 20), Tone(2093, 0.06f, decay: 20), Tone(2637, 0.16f, decay: 12)),
    ["ArrowShoot"] = Mix(Sweep(1800, 600, 0.09f), Noise(0.09f, decay: 40, seed: 11)),
    ["BatHit"] = Concat(Tone(420, 0.04f, decay: 50), Tone(360, 0.05f, decay: 50)),
    ["ToggleSting_on"] = Mix(Sweep(200, 1200, 0.08f), Noise(0.08f, decay: 30, seed: 13)),
    ["ToggleSting_off"] = Sweep(900, 250, 0.1f),
    ["Eye_Start"] = Concat(Tone(330, 0.08f, decay: 10), Tone(311, 0.14f, decay: 8)),
    ["Eye_End"] = Mix(Sweep(700, 120, 0.25f), Noise(0.25f, decay: 12, seed: 17)),
    ["MainBGM"] = Melody([523, 659, 784, 659, 587, 698, 880, 698], 0.25f),
    ["LvlBGM"] = Melody([392, 392, 466, 523, 392, 349, 311, 349], 0.2f),
};

foreach (var (name, samples) in clips)
{
    File.WriteAllBytes(Path.Combine(folder, name + ".wav"), Wav(samples));
    Console.WriteLine($"{name}.wav  {samples.Length / (float)rate:0.000} s");
}

// A sine under an exponential envelope: decay is per second, so the 60 of BtnClick leaves e^-3,
// about 5%, of the level after its 0.05 s. The sample count is cut to a whole number, here 1102.
static float[] Tone(float hz, float seconds, float decay)
{
    var n = (int)(seconds * rate);
    var s = new float[n];
    for (var i = 0; i < n; i++)
    {
        var t = i / (float)rate;
        s[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * t) * MathF.Exp(-decay * t) * Fade(i, n);
    }
    return s;
}

static float[] Sweep(float fromHz, float toHz, float seconds)
{
    var n = (int)(seconds * rate);
    var s = new float[n];
    var phase = 0.0;
    for (var i = 0; i < n; i++)
    {
        var hz = fromHz + (toHz - fromHz) * i / n;
        // The phase is summed step by step because the pitch changes at every sample. Computing
        // sin(2 * pi * hz * t) from the current hz instead would bend the pitch twice as far:
        // PopUp, going from 500 to 1100, would end near 1700 Hz.
        phase += 2 * Math.PI * hz / rate;
        s[i] = 0.45f * (float)Math.Sin(phase) * Fade(i, n);
    }
    return s;
}

// White noise under the same kind of envelope as Tone. The fixed seed makes the sequence
// repeatable; another seed gives another waveform and so different file bytes.
static float[] Noise(float seconds, float decay, int seed)
{
    var rng = new Random(seed);
    var n = (int)(seconds * rate);
    var s = new float[n];
    for (var i = 0; i < n; i++)
    {
        s[i] = 0.4f * (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-decay * i / (float)rate) * Fade(i, n);
    }
    return s;
}

// Each note is mixed with a quieter one an octave below that fades more slowly. Eight notes of
// 0.25 s give a clip of about 2 s, and since Tone fades both ends of every note, the joins fall on
// silence.
static float[] Melody(float[] notes, float noteSeconds) =>
    Concat(notes.Select(hz => Mix(Tone(hz, noteSeconds, decay: 4), Tone(hz / 2, noteSeconds, decay: 3))).ToArray());

// The result is as long as a: a shorter b is padded with silence and a longer one is cut. The
// weights add up to 1, so two inputs within -1 to 1 cannot mix to a value outside it.
static float[] Mix(float[] a, float[] b) => a.Select((v, i) => 0.6f * v + 0.4f * (i < b.Length ? b[i] : 0)).ToArray();

static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

// 5 ms ramps at both ends keep the clip free of clicks
static float Fade(int i, int n)
{
    // Whole-number division gives 110 samples, just under 5 ms. The gain is 0 at the first and
    // last sample, and a clip too short for both ramps peaks below 1.
    var ramp = rate / 200;
    return Math.Min(1f, Math.Min(i / (float)ramp, (n - 1 - i) / (float)ramp));
}

// Builds the 44-byte header and then the samples. BinaryWriter stores numbers little-endian, as
// WAV needs, and the u8 literals go out as bare bytes without the length prefix it puts before a
// string.
static byte[] Wav(float[] samples)
{
    using var ms = new MemoryStream();
    using var w = new BinaryWriter(ms);
    var dataBytes = samples.Length * 2;
    w.Write("RIFF"u8);
    // The RIFF size leaves out its own field and the tag before it: 44 - 8 = 36 header bytes, plus
    // the data.
    w.Write(36 + dataBytes);
    w.Write("WAVE"u8);
    w.Write("fmt "u8);
    w.Write(16);
    w.Write((short)1);
    w.Write((short)1);
    w.Write(rate);
    // Bytes per second, then bytes per sample frame: both follow from one channel of two bytes and
    // must change with the format.
    w.Write(rate * 2);
    w.Write((short)2);
    w.Write((short)16);
    w.Write("data"u8);
    w.Write(dataBytes);
    foreach (var v in samples)
    {
        // Clamping first keeps a loud sample at full scale, 32767 either way, instead of
        // overflowing the short.
        w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue));
    }
    w.Flush();
    return ms.ToArray();
}
