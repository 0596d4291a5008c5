using System.Collections;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Settings;

namespace Garagem.Audio;

/// <summary>
/// On the driving scene's music source: with "Música fora do carro" on, the source is kept across scene loads, so
/// the track goes on in the showroom and the menu, heard as in the car's own mix (no outside muffling), and when it
/// ends the playlist moves on there as it does in the car; the next drive takes the same source back. With the
/// setting off, leaving the drive ends the music as it always did, and turning the setting off while away ends it there.
/// </summary>
public sealed class MusicaForaDoCarro : Script
{
    public const string PuladoPrefixo = "Música fora do carro: arquivo não encontrado, pulado: ";

    private AudioSource _source = null!;
    private SettingsHub? _settings;
    private bool _tocava;
    private bool _carregando;

    protected override void OnCreated() => _source = Owner.GetComponent<AudioSource>()!;

    protected override void OnFrame()
    {
        _settings ??= Owner.Host.GetSystem<SettingsHub>();
        bool wanted = _settings.Settings.MusicOutsideCar;
        bool inDrive = Scene.Active is Scenes.GameScenes.Drive or Scenes.GameScenes.SecondDrive;
        if (wanted && !Owner.KeptAlive)
            SceneObject.KeepAlive(Owner);
        // A track that played and stopped without a pause has ended; in the car the player's panel moves the list on.
        bool playing = _source.IsPlaying;
        bool ended = _tocava && !playing && !_source.IsPaused;
        _tocava = playing;
        if (inDrive)
            return;
        if (!wanted)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        // Away from the car: no doors between the player and the music.
        _source.SetPlacement(1f, 0f);
        if (ended && !_carregando)
            StartRoutine(Proxima());
    }

    // The list's next track by its repeat mode; a file that is gone leaves the list, once round at most.
    private IEnumerator Proxima()
    {
        _carregando = true;
        try
        {
            var store = Owner.Host.GetSystem<MusicList>();
            var list = store.List;
            int? next = list.Next(ended: true);
            for (int tries = 0; next is int i && i >= 0 && tries <= list.Count; tries++)
            {
                string path = list.Paths[i];
                store.Save();
                if (!File.Exists(path))
                {
                    Log.Error(PuladoPrefixo + path);
                    list.Remove(i);
                    store.Save();
                    next = list.Count == 0 ? null : list.Next(ended: false);
                    continue;
                }
                using var request = AudioRequests.GetAudioClip("file://" + path, AudioType.Mpeg);
                yield return request;
                if (request.Result != AudioRequestResult.Success || request.Clip is null)
                {
                    Log.Error(AudioPlayer.LoadErrorPrefix + request.Error);
                    next = list.Next(ended: false);
                    continue;
                }
                if (Owner.IsDestroyed)
                    yield break;
                _source.Clip = request.Clip;
                _source.Play();
                _tocava = true;
                AudioPlayer.LembrarFaixa(request.Clip, path);
                yield break;
            }
            store.Save();
        }
        finally
        {
            _carregando = false;
        }
    }
}
