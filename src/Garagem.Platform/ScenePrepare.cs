namespace Garagem.Platform;

/// <summary>Heavy, thread-safe preparation of a scene's content (meshes, textures); reports 0..1.</summary>
public delegate void ScenePrepare(Action<float> reportProgress);
