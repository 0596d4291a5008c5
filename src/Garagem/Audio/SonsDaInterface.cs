using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Settings;

namespace Garagem.Audio;

/// <summary>
/// Kept across scenes: a click for every button the player presses, on the effects bus, and the settings'
/// Volume geral, Música and Efeitos put on the master, music and effects buses every frame.
/// </summary>
public sealed class SonsDaInterface : Script
{
    public const string ObjectName = "SonsDaInterface";

    private AudioSource _fonte = null!;
    private long _lastClickFrame = -1;

    /// <summary>Adds the one object of the run (once).</summary>
    public static SonsDaInterface Build(Host host)
    {
        var obj = new SceneObject(host, ObjectName);
        SceneObject.KeepAlive(obj);
        return obj.AddComponent<SonsDaInterface>();
    }

    protected override void OnCreated()
    {
        _fonte = Owner.AddComponent<AudioSource>();
        _fonte.Bus = AudioBus.Effects;
        _fonte.Volume = 0.6f;
    }

    protected override void OnFrame()
    {
        var host = Owner.Host;
        var s = host.GetSystem<SettingsHub>().Settings;
        var audio = host.GetSystem<AudioSystem>();
        audio.MasterVolume = s.MasterVolume;
        audio.SetBusVolume(AudioBus.Music, s.MusicVolume);
        audio.SetBusVolume(AudioBus.Effects, s.EffectsVolume);
        var ui = host.Ui;
        // The UI takes clicks in the input phase, before any frame update: a click of this frame is seen here.
        if (ui.LastClicked is not null && ui.LastClickFrame != _lastClickFrame)
        {
            _lastClickFrame = ui.LastClickFrame;
            _fonte.PlayOneShot(GameSounds.Click);
        }
    }
}
