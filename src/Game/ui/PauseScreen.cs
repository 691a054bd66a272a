using Engine.UI;
using Zyq.Injection;
using Zyq.UiFramework;

namespace Gameplay.UI;

/// <summary>The pause panel of a match: resume, the settings and, when the match allows leaving, home.</summary>
public sealed class PauseScreen : UIScreen
{
    [Inject] private GameInfo _gameInfo = null!;

    public Button resumeButton = null!;
    public Button settingsButton = null!;
    public Button homeButton = null!;

    public event Action? OnResume;

    public event Action? OnSettings;

    public event Action? OnHome;

    protected override void OnCreated()
    {
        resumeButton.OnClick += () => OnResume?.Invoke();
        settingsButton.OnClick += () => OnSettings?.Invoke();
        homeButton.OnClick += () => OnHome?.Invoke();
    }

    protected override void OnOpened() => homeButton.SceneObject.SetActive(_gameInfo.HomeEnabled);
}
