using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Services;
using Garagem.Platform.Services.Picker;
using Garagem.Platform.Systems;

namespace Garagem.Audio;

/// <summary>
/// --play FILE: plays a file as soon as the game is up. In a scene with the music player it goes the player's way
/// (open, pick, wait for the load, press play); elsewhere it plays the file on a source of its own.
/// </summary>
public sealed class PlayOnStart : GameSystem
{
    // Frames to wait for a music player before playing without one.
    private const int PlayerWaitFrames = 30;

    private string _path = "";
    private int _frames;
    private AudioPlayer? _player;
    private AudioClipRequest? _request;
    private Stage _stage;

    /// <summary>Plays the file once the game is up (after the frame updates of the coming frames).</summary>
    public static void Start(Host host, string path) => host.GetSystem<PlayOnStart>()._path = path;

    private enum Stage
    {
        FindPlayer,
        Pick,
        WaitLoad,
        WaitRequest,
        Done,
    }

    public bool Done => _stage == Stage.Done;

    protected override void OnFrame(float frameSeconds)
    {
        if (_stage == Stage.Done || _path.Length == 0)
            return;
        var host = Host;
        _frames++;
        switch (_stage)
        {
            case Stage.FindPlayer:
                _player = host.FindScript<AudioPlayer>();
                if (_player is not null && host.Services.FilePicker is ScriptedFilePicker or InGameFilePicker)
                {
                    _player.OnLoadButtonClicked();
                    _stage = Stage.Pick;
                }
                else if (_frames > PlayerWaitFrames)
                {
                    _request = AudioClipRequest.Start(host, "file://" + _path, AudioType.Mpeg);
                    _stage = Stage.WaitRequest;
                }
                break;
            case Stage.Pick:
                if (host.Services.FilePicker is ScriptedFilePicker { OpenCount: > 0 } picker)
                {
                    picker.Choose(_path);
                    _stage = Stage.WaitLoad;
                }
                else if (host.Services.FilePicker is InGameFilePicker window && window.Choose(_path))
                {
                    _stage = Stage.WaitLoad;
                }
                break;
            case Stage.WaitLoad:
                if (_player!.AudioLoaded)
                {
                    _player.playButton.OnClick.Invoke(_player.playButton);
                    host.Log.Info("--play: " + _path);
                    _stage = Stage.Done;
                }
                else if (host.Log.Contains(LogLevel.Error, AudioPlayer.LoadErrorPrefix) || _frames > 600)
                {
                    _stage = Stage.Done;
                }
                break;
            case Stage.WaitRequest:
                if (_request!.IsDone)
                {
                    if (_request.Clip is { } clip)
                    {
                        var holder = new SceneObject(host, "ReproducaoInicial");
                        // Outlives the boot scene's change to the menu, or the sound would stop there.
                        SceneObject.KeepAlive(holder);
                        var source = holder.AddComponent<AudioSource>();
                        source.Clip = clip;
                        source.Play();
                        host.Log.Info("--play: " + _path);
                    }
                    else
                    {
                        host.Log.Error(AudioPlayer.LoadErrorPrefix + _request.Error);
                    }
                    _stage = Stage.Done;
                }
                break;
        }
    }
}
