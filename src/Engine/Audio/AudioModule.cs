namespace Trekka.Engine.Audio;

/// <summary>
/// The sound facility of a runtime: it owns the output (silent and recording unless the host gives a device),
/// keeps time for the voices once a frame and pauses every source while the application is paused.
/// </summary>
public sealed class AudioModule : IEngineModule
{
    readonly List<SoundSource> sources = new();

    public AudioModule(ISoundOutput? output = null)
    {
        Output = output ?? new RecordingSoundOutput();
        AudioContent.Register();
    }

    /// <summary>The module of the current runtime, added with a recording output when the host has none.</summary>
    public static AudioModule Current
    {
        get
        {
            var runtime = Runtime.Require();
            return runtime.Module<AudioModule>() ?? runtime.AddModule(new AudioModule());
        }
    }

    public int Order => 500;

    public ISoundOutput Output { get; private set; }

    /// <summary>The output as the recording one, or null when a device plays.</summary>
    public RecordingSoundOutput? Recording => Output as RecordingSoundOutput;

    /// <summary>Switches to another output (the window's device). Sounds playing on the old one stop.</summary>
    public void UseOutput(ISoundOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        foreach (var source in sources.ToArray()) source.StopVoices();
        Output = output;
    }

    public IReadOnlyList<SoundSource> Sources => sources;

    internal void Add(SoundSource source) { if (!sources.Contains(source)) sources.Add(source); }

    internal void Remove(SoundSource source) => sources.Remove(source);

    public void EndOfFrame()
    {
        var runtime = Runtime.Current;
        if (runtime == null || runtime.IsPaused) return;
        Output.Advance(runtime.Time.UnscaledDelta);
        foreach (var source in sources) source.ForgetEnded();
    }

    public void Paused(bool paused)
    {
        foreach (var source in sources.ToArray()) source.ApplicationPaused(paused);
    }

    public void Quit()
    {
        foreach (var source in sources.ToArray()) source.StopVoices();
    }
}
