/*
 * Turns a song's text into one sound clip. TryMake reads the settings and notes line by line, with
 * Number and TryNote checking each value, then renders the notes in order and joins their samples.
 * Rendering starts only after the last line is read, so the final tempo, wave and volume hold for
 * the whole song, wherever they stand. The first bad line or note ends the work with an error and
 * no clip.
 */
using System.Globalization;
using Trekka.Engine.Audio;

namespace Trekka;

/// <summary>
/// A little song written as text and played by the game's synthesiser, one note after another:
/// <code>
/// tempo 132          beats a minute
/// wave triangle      sine, square, triangle or saw
/// volume 0.3
/// notes C5 E5 G5:2 - A4:0.5 | C6:4
/// </code>
/// A note is a letter (with "#" for sharp), an octave and optionally ":" and its length in beats (one by
/// default); "-" is a beat of rest and "|" only helps the eye. "//" starts a comment.
/// </summary>
public static class Tune
{
    const int Rate = Synth.DefaultRate;
    const int MaxSeconds = 120;

    public static bool TryMake(string text, string name, out SoundClip? clip, out string error)
    {
        clip = null;
        error = "";
        float tempo = 120, volume = 0.3f;
        var wave = Wave.Triangle;
        var notes = new List<(float Frequency, float Beats)>();
        foreach (var raw in text.Split('\n'))
        {
            string line = raw;
            int comment = line.IndexOf("//", StringComparison.Ordinal);
            if (comment >= 0) line = line[..comment];
            // A null separator splits at any white space, which also drops the "\r" of a "\r\n"
            // line end.
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            switch (words[0])
            {
                // A setting with a missing or out-of-range value fails its guard and lands in the
                // default case, so "tempo 500" is an error.
                case "tempo" when words.Length == 2 && Number(words[1], 30, 400, out tempo): break;
                case "volume" when words.Length == 2 && Number(words[1], 0, 1, out volume): break;
                case "wave" when words.Length == 2 && Enum.TryParse(words[1], true, out wave): break;
                case "notes":
                    foreach (var word in words.Skip(1))
                    {
                        if (word == "|") continue;
                        if (!TryNote(word, out var note)) { error = $"'{word}' is not a note"; return false; }
                        notes.Add(note);
                    }
                    break;
                default:
                    error = $"'{line.Trim()}' is not tempo, wave, volume or notes";
                    return false;
            }
        }
        if (notes.Count == 0) { error = "the tune has no notes"; return false; }
        float beat = 60f / tempo;
        // Checked before rendering, so an overlong song costs no sample memory; at tempo 120 a
        // beat is 0.5 s and 240 beats just fit.
        if (notes.Sum(n => n.Beats) * beat > MaxSeconds) { error = $"the tune is longer than {MaxSeconds} s"; return false; }

        var samples = new List<float>();
        foreach (var (frequency, beats) in notes)
        {
            float seconds = beats * beat;
            // TryNote marks a rest with frequency 0; the new array's zeros are its silence.
            if (frequency <= 0)
            {
                samples.AddRange(new float[(int)Math.Round(seconds * Rate)]);
                continue;
            }
            var tone = Synth.Tone(frequency, seconds, wave, new Envelope(0.01f, seconds * 0.3f, 0.7f, Math.Min(0.08f, seconds / 3)), volume, Rate);
            samples.AddRange(tone.Samples);
        }
        clip = SoundClip.FromSamples(samples.ToArray(), Rate, 1, name);
        return true;
    }

    /// <summary>
    /// Both bounds are allowed, and NaN fails the comparisons.
    /// </summary>
    static bool Number(string text, float min, float max, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Semitones above C within one octave.
    /// </summary>
    static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    static bool TryNote(string word, out (float Frequency, float Beats) note)
    {
        note = default;
        float beats = 1;
        int colon = word.IndexOf(':');
        if (colon >= 0)
        {
            if (!Number(word[(colon + 1)..], 0.125f, 16, out beats)) return false;
            word = word[..colon];
        }
        if (word == "-") { note = (0, beats); return true; }
        if (word.Length < 2 || !Steps.TryGetValue(char.ToUpperInvariant(word[0]), out int step)) return false;
        int at = 1;
        // A lone "C#" leaves an empty octave, which the parse below refuses.
        if (word[at] == '#') { step++; at++; }
        if (!int.TryParse(word[at..], NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8) return false;
        // A4 gives 12 * 5 + 9 = 69, hence 440 Hz; C5 gives 72, about 523 Hz.
        int midi = 12 * (octave + 1) + step;
        note = ((float)(440 * Math.Pow(2, (midi - 69) / 12.0)), beats);
        return true;
    }
}
