/*
 * Checks the audio source against a silent backend that records its calls and moves time only when
 * told to. Source builds an engine with that backend and one source on an object; a test sets the
 * clip and settings, plays, and then compares what the backend was told or would be heard playing.
 * The voice is numbered 0 because it is the first one made, so tests ask the backend about 0. The
 * remaining tests look at bus volumes, the named clips and the WAV encoder without a source.
 */
using Tarvo.Core.Audio;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Tests.Audio;

public class AudioSourceTests
{
    private static (GameEngine Engine, SilentAudioBackend Backend, AudioSource Source) Source()
    {
        // Calls are recorded from the start, so the lists that tests compare include the creation
        // of the voice.
        var backend = new SilentAudioBackend { RecordCalls = true };
        var engine = new GameEngine { Audio = backend };
        AudioSource source = engine.CreateObject("Player").AddComponent<AudioSource>();
        return (engine, backend, source);
    }

    [Fact]
    public void Play_pitch_and_stop_reach_one_voice_of_the_backend()
    {
        var (_, backend, source) = Source();
        source.ClipName = AudioClipLibrary.MovementLoop;
        source.Loop = true;
        source.Volume = 0.5f;
        source.Play();
        // Set while the clip plays, so it must reach the running voice at once; it shows up
        // between "play" and "stop" below.
        source.Pitch = 1.5f;
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        // The exact list also proves that the settings reach the voice before it starts, and that
        // one voice serves the whole run. The invariant culture keeps the decimal point the same
        // on every machine.
        Assert.Equal(
            ["create 0", "pitch 1", "bus 1", "volume 0.5", "play 1", "pitch 1.5", "stop 0"],
            backend.Calls.Select(c => $"{c.Operation} {c.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
    }

    /// <summary>
    /// A negative pitch is held at 0, while NaN and infinity fall back to the normal 1.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(2f, 2f)]
    public void Unplayable_pitches_never_reach_the_device(float asked, float kept)
    {
        var (_, backend, source) = Source();
        source.Clip = MovementLoopClip.Create();
        // Playing first creates voice 0, so the pitch set next can be checked on the source and on
        // the backend.
        source.Play();
        source.Pitch = asked;
        Assert.Equal(kept, source.Pitch);
        Assert.Equal(kept, backend.GetPitch(0));
    }

    [Fact]
    public void A_one_shot_ends_after_its_length_and_a_destroyed_source_gives_its_voice_back()
    {
        var (engine, backend, source) = Source();
        // 2205 samples at 22050 per second last 0.1 seconds. The source is still playing at 0.05
        // and has ended at 0.11.
        source.Clip = new AudioClip("blip", new short[2205], 22050);
        source.Play();
        backend.Advance(0.05f);
        Assert.True(source.IsPlaying);
        backend.Advance(0.06f);
        Assert.False(source.IsPlaying);

        source.Object.Destroy();
        // The release is looked for after a frame has run, not straight after Destroy.
        engine.Tick(0.016f);
        Assert.Contains(backend.Calls, c => c.Operation == "release");
    }

    [Fact]
    public void A_source_is_heard_at_its_volume_times_its_bus_and_the_master_volume()
    {
        var (_, backend, source) = Source();
        source.ClipName = AudioClipLibrary.UiClick;
        source.Bus = AudioBus.Ui;
        source.Volume = 0.8f;
        backend.SetBusVolume(AudioBus.Master, 0.5f);
        backend.SetBusVolume(AudioBus.Ui, 0.5f);
        // Effects is silenced so that a source played on the wrong bus would be heard at 0.
        backend.SetBusVolume(AudioBus.Effects, 0f);
        source.Play();
        Assert.Equal(AudioBus.Ui, backend.GetBus(0));
        // 0.8 for the source times 0.5 for its bus times 0.5 for the master is 0.2. The scaled
        // play below multiplies that by 0.25 and gives 0.05.
        Assert.Equal(0.2f, backend.GetHeardVolume(0), 5);

        // A scaled play is quieter once; the next plain play is back at the source's volume.
        source.PlayScaled(0.25f);
        Assert.Equal(0.05f, backend.GetHeardVolume(0), 5);
        source.Play();
        Assert.Equal(0.2f, backend.GetHeardVolume(0), 5);
    }

    /// <summary>
    /// NaN becomes 0 here, so a broken volume is silent, unlike a broken pitch, which becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Bus_volumes_are_held_to_0_to_1(float asked, float kept)
    {
        var backend = new SilentAudioBackend();
        foreach (AudioBus bus in Enum.GetValues<AudioBus>())
        {
            backend.SetBusVolume(bus, asked);
            Assert.Equal(kept, backend.GetBusVolume(bus));
        }
    }

    [Fact]
    public void Every_named_clip_is_made_once_and_sounds()
    {
        foreach (string name in AudioClipLibrary.Names)
        {
            AudioClip clip = AudioClipLibrary.Find(name)!;
            // A second lookup must return the same object, so the samples are not made again for
            // each source.
            Assert.Same(clip, AudioClipLibrary.Find(name));
            Assert.Equal(name, clip.Name);
            // The cast to int matters because Math.Abs throws on the lowest short value.
            Assert.Contains(clip.Samples, s => Math.Abs((int)s) > 3000);
        }
        // The jump is over before the footsteps' stop at take-off could be hidden by it.
        Assert.True(AudioClipLibrary.Find(AudioClipLibrary.Jump)!.Length <= 0.16f + 1e-4f);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing_and_a_misspelt_clip_name_is_logged_once_at_start()
    {
        var (engine, backend, source) = Source();
        var log = new Tarvo.Core.Diagnostics.MemoryLogSink();
        engine.Log.AddSink(log);
        source.ClipName = "Jmup";
        // The first frame reports the unknown name. The play and the second frame must add no
        // further entry, which Assert.Single checks.
        engine.Tick(0.016f);
        source.Play();
        engine.Tick(0.016f);
        Assert.False(source.IsPlaying);
        // Without a clip not even a voice may be created.
        Assert.Empty(backend.Calls);
        Assert.Contains("names no known clip 'Jmup'", Assert.Single(log.Entries).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_movement_clip_encodes_as_a_wav_file_of_its_samples()
    {
        AudioClip clip = MovementLoopClip.Create();
        byte[] wav = WavEncoder.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The header takes 44 bytes and each 16-bit sample two more.
        Assert.Equal(44 + clip.Samples.Length * 2, wav.Length);
        // The sample rate is stored at byte 24 of a plain WAV header.
        Assert.Equal(clip.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Contains(clip.Samples, s => Math.Abs((int)s) > 1000);
    }
}
