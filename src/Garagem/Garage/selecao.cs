using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.Garage;

/// <summary>
/// Shows one copy at a time out of a list of templates, stepped with a next and a previous button that wrap at
/// both ends. Each enabling adds the two listeners once more, so after n enablings one click steps n times.
/// </summary>
#pragma warning disable CS8981 // the game's own name for this script is lower case
public sealed class selecao : Script
#pragma warning restore CS8981
{
    private List<Template> _myPrefabs = new();
    private List<SceneObject> _myObjects = new();
    private int _currentIndex;
    private Button? _nextButton;
    private Button? _previousButton;
    private SceneObject? _nextObject;
    private SceneObject? _previousObject;

    /// <summary>Fills the fields the scene sets.</summary>
    public void Configure(IEnumerable<Template> templates, Button next, Button previous, int startIndex = 0)
    {
        _myPrefabs = new List<Template>(templates);
        _nextButton = next;
        _previousButton = previous;
        _currentIndex = startIndex;
    }

    /// <summary>The copies, in template order.</summary>
    public IReadOnlyList<SceneObject> Copies => _myObjects;

    public int CurrentIndex => _currentIndex;

    protected override void OnEnabled()
    {
        _nextButton!.OnClick.AddListener(Next);
        _previousButton!.OnClick.AddListener(Previous);
    }

    protected override void OnFirstFrame()
    {
        if (_myPrefabs.Count < 2)
            return;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < _myPrefabs.Count; i++)
        {
            var copy = SceneObject.Instantiate(_myPrefabs[i], position, rotation);
            copy.Transform.Position = Vector3.Zero;
            copy.SetActive(false);
            _myObjects.Add(copy);
        }
        // A start index outside the list ends the hook here, after the copies are made.
        _nextObject = _myObjects[_currentIndex];
        _previousObject = _nextObject;
        _nextObject.SetActive(true);
    }

    private void Next()
    {
        if (_currentIndex < _myObjects.Count - 1)
            _currentIndex++;
        else
            _currentIndex = 0;
        Select();
    }

    private void Previous()
    {
        if (_currentIndex > 0)
            _currentIndex--;
        else
            _currentIndex = _myObjects.Count - 1;
        Select();
    }

    private void Select()
    {
        // With no copies this asks for one that does not exist: the click ends here with a logged error.
        _previousObject = _nextObject;
        _nextObject = _myObjects[_currentIndex];
        _previousObject!.SetActive(false);
        _nextObject.SetActive(true);
    }
}
