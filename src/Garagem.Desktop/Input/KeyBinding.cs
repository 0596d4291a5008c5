namespace Garagem.Desktop.Input;

/// <summary>A physical key (window-system key code) and the name the game's scripts know it by.</summary>
/// <param name="Code">Key code as the window library reports it.</param>
/// <param name="Name">Host key name ("q", "space", "left shift"…).</param>
/// <param name="EditsText">True when a focused text field consumes the key (typing or editing), so the game must not see it.</param>
public readonly record struct KeyBinding(int Code, string Name, bool EditsText);
