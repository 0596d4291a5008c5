using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Customisation;

/// <summary>Shows the sound box chosen by <see cref="DataGame.IndexCaixas"/> and stores the choice under "SomObject" every frame.</summary>
/// <remarks>An index that names no entry of <see cref="Caixas"/> shows no box that frame and is stored as it is; nothing is logged.</remarks>
public sealed class SelectionCaixas : Script
{
    /// <summary>The sound-box models, one entry per box.</summary>
    public SceneObject[] Caixas = Array.Empty<SceneObject>();

    protected override void OnFrame()
    {
        int chosen = DataGame.IndexCaixas;
        for (int i = 0; i < Caixas.Length; i++)
            Caixas[i].SetActive(i == chosen);
        Prefs.SetInt(MainCatalogKeys.SoundBox, chosen);
    }
}
