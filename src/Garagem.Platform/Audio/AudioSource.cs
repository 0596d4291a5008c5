namespace Garagem.Platform.Audio;

/// <summary>
/// Plays a clip into the mix: play, pause, stop, volume, loop, a bus, an optional low-pass (for a muffled sound),
/// and one-shots on top. Main thread only; the mixer hears about changes through its command ring.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioSystem? _system;
    private int _slot = -1;
    private int _generation;
    private State _state;
    private ClipStream? _stream;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _lowPassHz;
    private bool _loop;
    private float _pitch = 1f;
    private AudioBus _bus = AudioBus.Music;
    private SpeakerBuild? _build;
    private float _placeGain = 1f;
    private float _placeCutoff;

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The clip played. Assigning another clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            CheckMainThread("AudioSource.Clip");
            if (ReferenceEquals(_clip, value))
                return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _volume)
                return;
            CheckMainThread("AudioSource.Volume");
            _volume = v;
            PostIfLive(new AudioMixer.Command { Kind = AudioMixer.CommandKind.Volume, Value = v });
        }
    }

    /// <summary>Cut-off of the low-pass filter in Hz; 0 plays the clip unfiltered.</summary>
    public float LowPassCutoffHz
    {
        get => _lowPassHz;
        set
        {
            float v = value > 0f ? value : 0f;
            if (v == _lowPassHz)
                return;
            CheckMainThread("AudioSource.LowPassCutoffHz");
            _lowPassHz = v;
            PostIfLive(new AudioMixer.Command { Kind = AudioMixer.CommandKind.Cutoff, Cutoff = v });
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (value == _loop)
                return;
            CheckMainThread("AudioSource.Loop");
            _loop = value;
            PostIfLive(new AudioMixer.Command { Kind = AudioMixer.CommandKind.Loop, Loop = value });
        }
    }

    /// <summary>Playback rate of an in-memory clip, 0.1 to 8 (2 plays an octave up and twice as fast); streamed clips ignore it.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float v = Math.Clamp(value, 0.1f, 8f);
            if (v == _pitch)
                return;
            CheckMainThread("AudioSource.Pitch");
            _pitch = v;
            PostIfLive(new AudioMixer.Command { Kind = AudioMixer.CommandKind.Pitch, Value = v });
        }
    }

    /// <summary>The sound system the source plays through (bass boost, compression); null plays it as it is.</summary>
    public SpeakerBuild? Build
    {
        get => _build;
        set
        {
            if (Equals(value, _build))
                return;
            CheckMainThread("AudioSource.Build");
            _build = value;
            PostIfLive(new AudioMixer.Command { Kind = AudioMixer.CommandKind.Speaker, Build = value });
        }
    }

    /// <summary>
    /// How the source reaches the listener, on top of its volume and low-pass: a gain 0..1 and a second low-pass
    /// (0 for none), after the build. A closed car heard from outside is quieter and duller.
    /// </summary>
    public void SetPlacement(float gain, float cutoffHz)
    {
        float g = Math.Clamp(gain, 0f, 1f), c = cutoffHz > 0f ? cutoffHz : 0f;
        if (g == _placeGain && c == _placeCutoff)
            return;
        CheckMainThread("AudioSource.SetPlacement");
        _placeGain = g;
        _placeCutoff = c;
        PostIfLive(new AudioMixer.Command { Kind = AudioMixer.CommandKind.Placement, PlaceGain = g, PlaceCutoff = c });
    }

    public float PlacementGain => _placeGain;

    public float PlacementCutoffHz => _placeCutoff;

    private double _meterEnergy;
    private long _meterSamples;

    /// <summary>
    /// The RMS of what the source played since the last call (0..1 of full scale), as its speaker build plays it:
    /// after its volume and build, before the muffle, its placement and the bus and master volumes. 0 when silent.
    /// </summary>
    public float TakeLevel()
    {
        if (_slot < 0 || _system is null)
            return 0f;
        var (e, n) = _system.Mixer.Meter(_slot);
        double de = e - _meterEnergy, dn = n - _meterSamples;
        _meterEnergy = e;
        _meterSamples = n;
        return dn <= 0 || de <= 0 ? 0f : (float)Math.Sqrt(de / dn);
    }

    // A source with a mixer slot sends the change to the audio thread; one without a slot (not in a scene) hands all
    // its values over with the start of playback.
    private void PostIfLive(AudioMixer.Command command)
    {
        if (_slot < 0)
            return;
        command.Slot = _slot;
        _system!.Post(command);
    }

    /// <summary>The bus the source mixes into (taken when playback starts).</summary>
    public AudioBus Bus
    {
        get => _bus;
        set => _bus = value;
    }

    /// <summary>True from <see cref="Play"/> until a pause, a stop or the clip's end.</summary>
    public bool IsPlaying
    {
        get
        {
            Refresh();
            return _state == State.Playing;
        }
    }

    /// <summary>True while held by <see cref="Pause"/> (not after the clip's end or a stop).</summary>
    public bool IsPaused
    {
        get
        {
            Refresh();
            return _state == State.Paused;
        }
    }

    /// <summary>Plays the clip: resumes after a pause, otherwise starts from the beginning.</summary>
    public void Play()
    {
        CheckMainThread("AudioSource.Play");
        Refresh();
        if (_clip is null || _slot < 0)
            return;
        var system = _system!;
        if (_state == State.Paused)
        {
            _state = State.Playing;
            system.Post(new AudioMixer.Command { Kind = AudioMixer.CommandKind.Resume, Slot = _slot, Generation = _generation });
            return;
        }
        system.EndStream(_stream);
        _stream = _clip.IsStreamed ? system.StartStream(_clip) : null;
        _generation = system.NextGeneration(_slot);
        _state = State.Playing;
        system.Post(new AudioMixer.Command
        {
            Kind = AudioMixer.CommandKind.Start, Slot = _slot, Generation = _generation, Clip = _clip, Stream = _stream,
            Value = _volume, Bus = _bus, Cutoff = _lowPassHz, Loop = _loop, Pitch = _pitch,
            Build = _build, PlaceGain = _placeGain, PlaceCutoff = _placeCutoff,
        });
    }

    /// <summary>Holds the playback where it is; <see cref="Play"/> resumes it.</summary>
    public void Pause()
    {
        CheckMainThread("AudioSource.Pause");
        Refresh();
        if (_state != State.Playing)
            return;
        _state = State.Paused;
        _system!.Post(new AudioMixer.Command { Kind = AudioMixer.CommandKind.Pause, Slot = _slot });
    }

    public void Stop()
    {
        CheckMainThread("AudioSource.Stop");
        if (_state == State.Stopped && _stream is null)
            return;
        _state = State.Stopped;
        PostIfLive(new AudioMixer.Command { Kind = AudioMixer.CommandKind.Stop });
        _system?.EndStream(_stream);
        _stream = null;
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        CheckMainThread("AudioSource.PlayOneShot");
        ArgumentNullException.ThrowIfNull(clip);
        _system?.PlayOneShot(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), _bus, _lowPassHz);
    }

    protected internal override void OnAttached()
    {
        _system = Owner.Host.GetSystem<AudioSystem>();
        _slot = _system.RentSlot();
    }

    protected internal override void OnDetached()
    {
        Stop();
        _system?.ReturnSlot(_slot);
        _slot = -1;
    }

    // The mixer reports the end of a playback by its number; a stream that played out is let go here.
    private void Refresh()
    {
        if (_state == State.Stopped || _slot < 0)
            return;
        if (_system!.Mixer.EndedGeneration(_slot) != _generation)
            return;
        _state = State.Stopped;
        _system.EndStream(_stream);
        _stream = null;
    }
}
