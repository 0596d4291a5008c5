using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Settings;

namespace Garagem.Audio;

/// <summary>
/// On the driving scene's music source: with "Música fora do carro" on, the source is kept across scene loads, so
/// the track goes on in the showroom and the menu, heard as in the car's own mix (no outside muffling); the next
/// drive takes the same source back. With the setting off, leaving the drive ends the music as it always did, and
/// turning the setting off while away ends it there.
/// </summary>
public sealed class MusicaForaDoCarro : Script
{
    private AudioSource _source = null!;
    private SettingsHub? _settings;

    protected override void OnCreated() => _source = Owner.GetComponent<AudioSource>()!;

    protected override void OnFrame()
    {
        _settings ??= Owner.Host.GetSystem<SettingsHub>();
        bool wanted = _settings.Settings.MusicOutsideCar;
        bool inDrive = Scene.Active is Scenes.GameScenes.Drive or Scenes.GameScenes.SecondDrive;
        if (wanted && !Owner.KeptAlive)
            SceneObject.KeepAlive(Owner);
        if (inDrive)
            return;
        if (!wanted)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        // Away from the car: no doors between the player and the music.
        _source.SetPlacement(1f, 0f);
    }
}
