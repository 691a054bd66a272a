namespace Zyq.Injection;

/// <summary>Ids under which the game binds and receives tagged objects.</summary>
public static class InjectConstant
{
    public const string MainCamera = "MainCamera";
    public const string IntroCamera = "IntroCamera";
    public const string CameraTarget = "CameraTarget";
    public const string Gameplay = "Gameplay";
}
