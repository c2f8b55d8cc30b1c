/*
 * Runs the whole audio build in one pass, effects first and then music. Effects are rendered,
 * finished, measured, checked and written directly as WAV; tracks skip the finisher and go through
 * a temporary WAV that is encoded into the music folder. Measuring comes before writing, and the
 * same levels feed both the check and the printed table.
 */
using System.Globalization;
using Apogee.AudioGen.Dsp;
using Apogee.AudioGen.Music;
using Apogee.AudioGen.Output;
using Apogee.AudioGen.Sfx;

namespace Apogee.AudioGen;

/// <summary>Renders every effect and track, checks each one, and writes it under the content folder.</summary>
internal sealed class AudioGenerator(string contentDirectory, TextWriter log)
{
    /// <summary>
    /// Shared by all WAV writes, so the seed doesn't vary between runs or files.
    /// </summary>
    private const ulong DitherSeed = 0xD17E;

    public void Run()
    {
        string sfxDirectory = Path.Combine(contentDirectory, "audio", "sfx");
        string musicDirectory = Path.Combine(contentDirectory, "audio", "music");
        Directory.CreateDirectory(sfxDirectory);
        Directory.CreateDirectory(musicDirectory);

        log.WriteLine("file                              seconds   peak dBFS   RMS dBFS   first 5 ms   edge");
        foreach (ISoundEffect effect in SoundEffects.All)
        {
            // Finishing comes first so that the levels describe the samples that get written.
            float[] samples = EffectFinisher.Finish(effect.Render());
            var levels = Levels.Measure([samples], looping: false);
            OutputCheck.Effect(effect.FileName, levels, EffectFinisher.PeakDb);
            WavWriter.Write(Path.Combine(sfxDirectory, effect.FileName), [samples], DitherSeed);
            Report("sfx/" + effect.FileName, levels);
        }

        // Names the temporary file and is passed to the encoder; reordering the tracks changes the
        // number each one gets.
        int serial = 1;
        foreach (ITrack track in Tracks.All)
        {
            StereoBuffer mix = track.Render();
            var levels = Levels.Measure([mix.Left, mix.Right], looping: true);
            OutputCheck.Music(track.FileName, levels);
            string wav = Path.Combine(Path.GetTempPath(), $"apogee-audiogen-{Environment.ProcessId}-{serial}.wav");
            try
            {
                WavWriter.Write(wav, [mix.Left, mix.Right], DitherSeed);
                OggEncoder.Encode(wav, Path.Combine(musicDirectory, track.FileName), serial);
            }
            finally
            {
                // Runs even when encoding throws; deleting a file that was never created is not an
                // error.
                File.Delete(wav);
            }
            Report("music/" + track.FileName, levels);
            serial++;
        }
    }

    private void Report(string name, Levels levels)
    {
        log.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-32} {1,8:F3} {2,11:F1} {3,10:F1} {4,12:F1}   {5:F4}",
            name, levels.Seconds, levels.PeakDb, levels.RmsDb, levels.OnsetPeakDb, levels.EdgeStep));
    }
}
