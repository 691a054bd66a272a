using Zyq.Data;

namespace Gameplay.Data;

/// <summary>
/// One arena's layout, from which its template is built: the pitch size and lane count, one spawner per
/// team (launcher, spawn destination and camp, on the floor plane), the multiplier gates, the walls and the
/// spots where pick-ups appear.
/// Positions are (x, z) on the pitch; the player's end is at negative z.
/// </summary>
[ContentAsset]
public sealed class ArenaData : IValidatedAsset
{
    public string Title { get; set; } = string.Empty;

    /// <summary>Pitch size across (x) and along (z).</summary>
    public float Width { get; set; } = 12f;

    public float Length { get; set; } = 24f;

    /// <summary>Lanes painted on the pitch (looks only).</summary>
    public int Lanes { get; set; } = 3;

    public List<ArenaSpawnerData> spawners = [];

    public List<ArenaGateData> gates = [];

    public List<ArenaWallData> walls = [];

    public List<ArenaSpotData> powerUpSpots = [];

    /// <summary>Where the intro's opening view looks from; the view is pulled back until it holds every camp and launcher.</summary>
    public ArenaIntroData IntroCamera
    {
        get => _introCamera;
        set => _introCamera = value ?? new();
    }

    private ArenaIntroData _introCamera = new();

    public void Validate(AssetValidation validation)
    {
        validation.Check(!string.IsNullOrWhiteSpace(Title), nameof(Title), "must not be empty");
        validation.Check(Width > 2f, nameof(Width), "must be above 2, got " + Width);
        validation.Check(Length > 2f, nameof(Length), "must be above 2, got " + Length);
        validation.Check(Lanes > 0, nameof(Lanes), "must be at least 1, got " + Lanes);
        var players = 0;
        for (var i = 0; i < spawners.Count; i++)
        {
            var s = spawners[i];
            var field = "spawners[" + i + "]";
            players += s.IsPlayer ? 1 : 0;
            CheckOnPitch(validation, field + ".Launcher", s.LauncherX, s.LauncherZ, 2f);
            CheckOnPitch(validation, field + ".Destination", s.DestinationX, s.DestinationZ, 0f);
            CheckOnPitch(validation, field + ".Camp", s.CampX, s.CampZ, 2f);
            validation.Check(MathF.Abs(s.DestinationX - s.LauncherX) + MathF.Abs(s.DestinationZ - s.LauncherZ) > 1f, field + ".Destination", "must lie away from the launcher");
        }

        validation.Check(players == 1, nameof(spawners), "must hold exactly one player spawner, got " + players);
        validation.Check(spawners.Count >= 2, nameof(spawners), "must hold at least two spawners, got " + spawners.Count);
        for (var i = 0; i < gates.Count; i++)
        {
            validation.Check(gates[i].Value >= 1, "gates[" + i + "].Value", "must be at least 1, got " + gates[i].Value);
            validation.Positive("gates[" + i + "].Width", gates[i].Width);
            CheckOnPitch(validation, "gates[" + i + "]", gates[i].X, gates[i].Z, 0f);
        }

        for (var i = 0; i < walls.Count; i++)
        {
            var w = walls[i];
            validation.Positive("walls[" + i + "].Width", w.Width);
            validation.NotNegative("walls[" + i + "].Period", w.Period);
            CheckOnPitch(validation, "walls[" + i + "]", w.X, w.Z, 0f);
            CheckOnPitch(validation, "walls[" + i + "].To", w.ToX ?? w.X, w.ToZ ?? w.Z, 0f);
        }

        for (var i = 0; i < powerUpSpots.Count; i++)
        {
            CheckOnPitch(validation, "powerUpSpots[" + i + "]", powerUpSpots[i].X, powerUpSpots[i].Z, 0f);
        }

        validation.Check(IntroCamera.Elevation is >= 5f and <= 85f, nameof(IntroCamera) + ".Elevation", "must lie in [5, 85] degrees, got " + IntroCamera.Elevation);
        validation.Check(IntroCamera.FieldOfView is >= 20f and <= 100f, nameof(IntroCamera) + ".FieldOfView", "must lie in [20, 100] degrees, got " + IntroCamera.FieldOfView);
    }

    private void CheckOnPitch(AssetValidation validation, string field, float x, float z, float margin) =>
        validation.Check(MathF.Abs(x) <= (Width / 2f) + margin && MathF.Abs(z) <= (Length / 2f) + margin, field,
            "(" + x + ", " + z + ") lies off the " + Width + " x " + Length + " pitch");

    public override string ToString() => "ArenaData '" + Title + "'";
}

/// <summary>One team's place in an arena: its launcher, where its units land, and its camp.</summary>
public sealed class ArenaSpawnerData
{
    public bool IsPlayer { get; set; }

    public float LauncherX { get; set; }

    public float LauncherZ { get; set; }

    public float DestinationX { get; set; }

    public float DestinationZ { get; set; }

    public float CampX { get; set; }

    public float CampZ { get; set; }
}

/// <summary>A multiplier gate: where it stands (across the throw lane), its value N and its width.</summary>
public sealed class ArenaGateData
{
    public float X { get; set; }

    public float Z { get; set; }

    public int Value { get; set; } = 2;

    public float Width { get; set; } = 3f;

    /// <summary>Turn about the vertical axis, degrees (0: the gate faces along z).</summary>
    public float Angle { get; set; }
}

/// <summary>A wall; with a second point and a period it slides back and forth between the two.</summary>
public sealed class ArenaWallData
{
    public float X { get; set; }

    public float Z { get; set; }

    public float Width { get; set; } = 3f;

    /// <summary>Turn about the vertical axis, degrees (0: the wall stands across z).</summary>
    public float Angle { get; set; }

    public float? ToX { get; set; }

    public float? ToZ { get; set; }

    /// <summary>Seconds for a full back-and-forth slide; 0 keeps the wall still.</summary>
    public float Period { get; set; }
}

/// <summary>
/// The direction of an arena's intro view: <see cref="Yaw"/> turns the view from looking down the pitch (+z, away
/// from the player) towards +x, <see cref="Elevation"/> tilts it down from the horizon; both in degrees.
/// </summary>
public sealed class ArenaIntroData
{
    public float Yaw { get; set; } = 40f;

    public float Elevation { get; set; } = 20f;

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 50f;
}

/// <summary>A power-up spot on the pitch.</summary>
public sealed class ArenaSpotData
{
    public float X { get; set; }

    public float Z { get; set; }
}

/// <summary>The arenas in the order the battle count walks through them.</summary>
[ContentAsset]
public sealed class ArenaListData : IValidatedAsset
{
    public List<ArenaData> arenas = [];

    public void Validate(AssetValidation validation)
    {
        validation.Check(arenas.Count > 0, nameof(arenas), "must list at least one arena");
        for (var i = 0; i < arenas.Count; i++)
        {
            validation.Check(arenas[i] != null, nameof(arenas) + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]", "must name an arena, is null");
        }
    }
}
