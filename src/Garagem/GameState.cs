using Garagem.Ads;
using Garagem.Progress;

namespace Garagem;

/// <summary>The game's process-wide values, put back to how an application start finds them.</summary>
public static class GameState
{
    /// <summary>Called when a new run starts (a new host), so each run and each test starts from a fresh process state.</summary>
    public static void ResetForNewRun()
    {
        DataGame.ResetStatics();
        DataGame1.ResetStatics();
        AdManager.ResetStatics();
        AnunciosSelecao.ResetStatics();
        Audio.AudioPlayer.ResetStatics();
        Scenes.UnlocksScene.ResetStatics();
    }
}
