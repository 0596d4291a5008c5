namespace Garagem.Platform;

/// <summary>A scene registered by name: optional off-thread preparation, then the main-thread build.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Host> build, ScenePrepare? prepare = null)
    {
        Name = name;
        Build = build;
        Prepare = prepare;
    }

    public string Name { get; }

    /// <summary>Creates the scene's objects on the main thread.</summary>
    public Action<Host> Build { get; }

    /// <summary>Work done before the build: off the main thread for asynchronous loads, inline otherwise.</summary>
    public ScenePrepare? Prepare { get; }
}
