/*
 * Checks the path from content JSON to playable units. The patch helper alters one sound asset,
 * the tests write it to a temporary folder, and the content database either loads the folder or
 * throws an exception that lists each problem by file, asset and field. Faults within the data are
 * caught by that load, while a look the game cannot draw is caught later, when the loaded content
 * is registered. The last tests go on to instantiate the templates and to fight with a kind that
 * exists only as content.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Game.Startup;
using Gameplay.Data;
using Newtonsoft.Json.Linq;
using Zyq.Data;

namespace Gameplay.Tests;

/// <summary>
/// Edits content as a designer would: loads a folder written from a base asset changed by a patch whose keys are
/// dotted member paths (a null value removes the member).
/// </summary>
internal static class ContentPatch
{
    /// <summary>
    /// Changes the asset in place and returns that same object. For example, { 'Body.Mass': null }
    /// walks to Body and removes Mass, while { Attack: {...} } has a single name in its path and so
    /// replaces the whole block, dropping settings the patch does not repeat.
    /// </summary>
    public static JObject Apply(JObject asset, string patch)
    {
        foreach (var (path, value) in JObject.Parse(patch))
        {
            var names = path.Split('.');
            var parent = asset;
            for (var i = 0; i < names.Length - 1; i++)
            {
                // Every name but the last must already lead to an object; missing levels are not
                // created. The last name may be new, as with 'Attack.Targets'.
                parent = (JObject)parent[names[i]]!;
            }

            // A null written in the patch arrives as a token of type Null, not as a C# null, so
            // both are tested.
            if (value == null || value.Type == JTokenType.Null)
            {
                parent.Remove(names[^1]);
            }
            else
            {
                parent[names[^1]] = value.DeepClone();
            }
        }

        return asset;
    }

    /// <summary>Copies the shipped content folder into <paramref name="folder"/>.</summary>
    public static void CopyShipped(string folder)
    {
        // Takes only the files directly in the folder. File.Copy refuses to overwrite, so the
        // target must not yet hold files of the same names.
        foreach (var file in Directory.GetFiles(ContentDatabase.DefaultFolder))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }
    }

    /// <summary>Applies <paramref name="patch"/> to the asset <paramref name="id"/> of a content file in <paramref name="folder"/>.</summary>
    public static void ApplyTo(string folder, string file, string id, string patch)
    {
        var path = Path.Combine(folder, file);
        var root = JObject.Parse(File.ReadAllText(path));
        // The root maps type names to arrays of assets, and all of those arrays are searched.
        // Single throws when the id is missing or occurs twice, so a mistyped id fails the test
        // instead of leaving the content unpatched.
        var asset = root.Properties().SelectMany(p => p.Value.Children<JObject>()).Single(a => (string?)a["Id"] == id);
        Apply(asset, patch);
        // The asset is still part of the root, so writing the root saves the change along with its
        // untouched neighbours.
        File.WriteAllText(path, root.ToString());
    }
}

public sealed class UnitContentTests : IDisposable
{
    // A shooter whose every setting is sound; each case breaks one thing.
    private const string Shooter = """
        { Id: 'U', Uid: 'u', Title: 'U', Icon: 'icon_archer',
          Hp: 10, AttackPower: 1, AttackSpeed: 1, DamageCooldown: 0, MinRange: 0, MaxRange: 1,
          Body: { Radius: 0.3, Height: 1, Mass: 1, Speed: 10 },
          Attack: { Style: 'Ranged', Projectile: 'Shot', Spot: [0, 1, 0.3] },
          Look: { Model: 'Archer' } }
        """;

    private const string Shot = "{ Id: 'Shot', Flight: 'Straight', Radius: 0.2, Speed: 10, Lifetime: 1, Look: 'Arrow' }";
    /// <summary>
    /// Has no Speed or Lifetime because an Instant projectile does not move.
    /// </summary>
    private const string Blow = "{ Id: 'Blow', Flight: 'Instant', Radius: 0.5, Look: 'Slam' }";

    /// <summary>
    /// The test framework creates a new instance of the class for each case, so every case starts
    /// with its own folder and disposes of it afterwards.
    /// </summary>
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ShippedUnits_Load_WithTheMortarPreferringBrutesAndTheArcherAnyKind()
    {
        var content = ContentDatabase.LoadDefault();

        // The sequences are compared in order, so this also pins the order in which the kinds are
        // listed.
        Assert.Equal(["warrior", "archer", "brute", "mortar"], content.GetAll<UnitData>().Select(u => u.Uid));
        // A null entry stands for any kind: the mortar looks for a brute first and then takes
        // whatever there is, whereas the archer's single null states no preference.
        Assert.Equal([content.Get<UnitData>("Brute"), null], content.Get<UnitData>("Mortar").Attack.AttackPriorities);
        Assert.Equal([null], content.Get<UnitData>("Archer").Attack.AttackPriorities);
        Assert.NotEqual(content.Get<TeamData>("BlueTeam").Color, content.Get<TeamData>("RedTeam").Color);
    }

    /// <summary>
    /// Each case gives a patch, the field to be blamed and a part of the message. A missing
    /// required member is reported on the object that lacks it, so removing 'Body.Mass' blames
    /// Body. The cases that replace the whole Attack block do so to shed the shooter's Spot and
    /// Projectile, which could otherwise be reported as well.
    /// </summary>
    [Theory]
    [InlineData("{ Hp: 0 }", "Hp", "must be above 0, got 0")]
    [InlineData("{ AttackSpeed: 0 }", "AttackSpeed", "must be above 0")]
    [InlineData("{ MaxRange: -1 }", "MaxRange", "must not be below MinRange (0), got -1")]
    [InlineData("{ DamageCooldown: -1 }", "DamageCooldown", "must not be negative")]
    [InlineData("{ Icon: 'icon_wizard' }", "Icon", "names no picture: 'icon_wizard'")]
    [InlineData("{ 'Body.Height': 0.5 }", "Body.Height", "must be at least twice the radius (0.6), got 0.5")]
    [InlineData("{ 'Body.Mass': null }", "Body", "Required property 'Mass' not found")]
    [InlineData("{ 'Body.MaxRandomStartAngle': 200 }", "Body.MaxRandomStartAngle", "must be from 0 to 180 degrees")]
    [InlineData("{ 'Attack.Style': 'Sniper' }", "Attack.Style", "Sniper")]
    [InlineData("{ 'Attack.Style': 7 }", "Attack.Style", "must be MeleeStrike, MeleeSphere or Ranged, got 7")]
    [InlineData("{ 'Attack.Spot': null }", "Attack.Spot", "needs the muzzle position")]
    [InlineData("{ 'Attack.Spot': [0, 1] }", "Attack.Spot", "expected a vector [x, y, z] of three numbers, found 2 values")]
    [InlineData("{ 'Attack.Projectile': 'Blow' }", "Attack.Projectile", "shoots a Straight or Arc projectile, not an Instant one")]
    [InlineData("{ 'Attack.Projectile': 'Nope' }", "Attack.Projectile", "there is no ProjectileData with id 'Nope'")]
    [InlineData("{ 'Attack.Delay': 0.5 }", "Attack.Delay", "has no wind-up")]
    [InlineData("{ 'Attack.Targets': ['Brut'] }", "Attack.Targets[0]", "there is no UnitData with id 'Brut'")]
    [InlineData("{ 'Attack.Targets': [null, 'Shot'] }", "Attack.Targets[1]", "'Shot' is a ProjectileData, not a UnitData")]
    [InlineData("{ 'Attack.Targets': [] }", "Attack.Targets", "an empty list finds no enemy")]
    [InlineData("{ Attack: { Style: 'MeleeStrike', Projectile: 'Blow' } }", "Attack.Projectile", "damages its target directly")]
    [InlineData("{ Attack: { Style: 'MeleeStrike', Targets: [null] } }", "Attack.Targets", "melee units fight the nearest enemy")]
    [InlineData("{ Attack: { Style: 'MeleeSphere' } }", "Attack.Projectile", "launches an Instant projectile: name its ProjectileData")]
    [InlineData("{ Attack: { Style: 'MeleeSphere', Projectile: 'Shot' } }", "Attack.Projectile", "not a Straight one")]
    [InlineData("{ Attack: { Style: 'MeleeSphere', Projectile: 'Blow', PassThroughCount: 2 } }", "Attack.PassThroughCount", "only a Ranged shot")]
    [InlineData("{ 'Look.Scale': 0 }", "Look.Scale", "must be above 0")]
    [InlineData("{ 'Look.Model': '' }", "Look.Model", "must name a unit model")]
    public void BrokenUnitKind_IsRefusedAtLoad_NamingFileAssetAndField(string patch, string field, string problem)
    {
        Write("units.json", "UnitData", ContentPatch.Apply(JObject.Parse(Shooter), patch));
        // Both projectiles are always present because the shooter refers to Shot and some patches
        // refer to Blow. An unresolved reference would add a second problem.
        Write("projectiles.json", "ProjectileData", JObject.Parse(Shot), JObject.Parse(Blow));

        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(_folder.Path));

        // Exactly one problem may be reported, so a fault that sets off a follow-up complaint
        // fails here too.
        var found = Assert.Single(error.Problems);
        Assert.Equal(("units.json", "UnitData 'U'", field), (Path.GetFileName(found.File), found.Asset, found.Field));
        Assert.Contains(problem, found.Problem);
    }

    /// <summary>
    /// Every patch starts from the Straight shot. Turning it into an Arc leaves ArcHeight missing,
    /// and the Instant case removes Speed and Lifetime so that the damping is the only thing left
    /// to refuse.
    /// </summary>
    [Theory]
    [InlineData("{ Flight: 'Laser' }", "Flight", "Laser")]
    [InlineData("{ Radius: 0 }", "Radius", "must be above 0")]
    [InlineData("{ Lifetime: null }", "Lifetime", "the Straight flight needs it")]
    [InlineData("{ Speed: -2 }", "Speed", "must be above 0, got -2")]
    [InlineData("{ ArcHeight: 2 }", "ArcHeight", "only an Arc flight has an arc height")]
    [InlineData("{ Flight: 'Arc' }", "ArcHeight", "the Arc flight needs it")]
    [InlineData("{ Flight: 'Instant', Speed: null, Lifetime: null, VelocityDamping: 0.5 }", "VelocityDamping", "an Instant projectile does not move")]
    [InlineData("{ Look: '' }", "Look", "must name a projectile look")]
    public void BrokenProjectileKind_IsRefusedAtLoad_NamingTheField(string patch, string field, string problem)
    {
        Write("projectiles.json", "ProjectileData", ContentPatch.Apply(JObject.Parse(Shot), patch));

        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(_folder.Path));

        var found = Assert.Single(error.Problems);
        Assert.Equal(("projectiles.json", "ProjectileData 'Shot'", field), (Path.GetFileName(found.File), found.Asset, found.Field));
        Assert.Contains(problem, found.Problem);
    }

    [Fact]
    public void PreferredTargets_ShootersPreferringEachOther_AreAccepted()
    {
        // A names B, which comes later in the same array, and B names A in return. Loading
        // therefore cannot depend on a target being read before the asset that refers to it.
        var a = ContentPatch.Apply(JObject.Parse(Shooter), "{ Id: 'A', Uid: 'a', 'Attack.Targets': ['B'] }");
        var b = ContentPatch.Apply(JObject.Parse(Shooter), "{ Id: 'B', Uid: 'b', 'Attack.Targets': ['A', null] }");
        Write("units.json", "UnitData", a, b);
        Write("projectiles.json", "ProjectileData", JObject.Parse(Shot));

        var content = ContentDatabase.Load(_folder.Path);

        Assert.Equal([content.Get<UnitData>("B")], content.Get<UnitData>("A").Attack.AttackPriorities);
        Assert.Equal([content.Get<UnitData>("A"), null], content.Get<UnitData>("B").Attack.AttackPriorities);
    }

    [Fact]
    public void TeamColour_Bad_IsReported()
    {
        File.WriteAllText(Path.Combine(_folder.Path, "teams.json"), "{\"TeamData\":[{\"Id\":\"T\",\"Title\":\"T\",\"ColorHex\":\"blue\"}]}");

        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(_folder.Path));

        Assert.Contains("TeamData 'T', field 'ColorHex'", error.Message);
    }

    /// <summary>
    /// Wraps the assets in the shape the loader reads: type 'UnitData' with assets a and b becomes
    /// { "UnitData": [a, b] }. A second call with the same file name replaces the first.
    /// </summary>
    private void Write(string file, string type, params JObject[] assets) =>
        File.WriteAllText(Path.Combine(_folder.Path, file), new JObject { [type] = new JArray(assets) }.ToString());
}

/// <summary>
/// Covers the step from loaded content to unit templates. These tests start a host, so they join
/// the Engine collection, whose tests do not run in parallel with one another; the loading tests
/// above need no host.
/// </summary>
[Collection("Engine")]
public sealed class UnitTemplateTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("units.json", "Mortar", "{ 'Look.Model': 'Mortr' }", "UnitData 'Mortar'", "Look.Model", "names no unit model: 'Mortr' (models: Warrior, Brute, Archer, Mortar)")]
    [InlineData("projectiles.json", "Bomb", "{ Look: 'Bom' }", "ProjectileData 'Bomb'", "Look", "names no projectile look: 'Bom' (looks: Arrow, Bomb, Slam)")]
    public void ALookTheGameDoesNotDraw_StopsStartUp_NamingFileAssetAndField(string file, string id, string patch, string asset, string field, string problem)
    {
        ContentPatch.CopyShipped(_folder.Path);
        ContentPatch.ApplyTo(_folder.Path, file, id, patch);
        // This load has to succeed: an empty model name is refused here, but a misspelt one passes
        // and is only found when the looks are registered.
        var content = ContentDatabase.Load(_folder.Path);
        using var host = new HeadlessHost(GameBoot.Options(_folder.Path));

        var error = Assert.Throws<ContentException>(() => GameSetup.Register(content));

        var found = Assert.Single(error.Problems);
        Assert.Equal((file, asset, field), (Path.GetFileName(found.File), found.Asset, found.Field));
        Assert.Contains(problem, found.Problem);
    }

    [Fact]
    public void ShippedKinds_GetTemplatesBuiltByTheirStyle_FromTheirData()
    {
        using var host = GameBoot.Start(_folder.Path, scene: null);

        foreach (var kind in GameSetup.Content!.GetAll<UnitData>())
        {
            var unit = kind.Template.Instantiate();
            var melee = unit.GetComponent<MeleeAttackController>();
            var ranged = unit.GetComponent<RangeAttackController>();
            // Projectile templates are looked up by 'Projectile_' and the content id. A kind
            // without a projectile expects null.
            var projectile = kind.Attack.Projectile == null ? null
                : Resources.Load<ProjectileController>("Projectile_" + GameSetup.Content.GetId(kind.Attack.Projectile));

            Assert.Equal((kind.Body.Radius, kind.Body.Height, kind.Body.Speed), (unit.BodyCollider.Radius, unit.BodyCollider.Height, unit.speed));
            // Each style must produce its own attack component and leave the other one off. A
            // strike has no damage sphere because it hurts its target directly.
            switch (kind.Attack.Style)
            {
                case AttackStyle.MeleeStrike:
                    Assert.Null(ranged);
                    Assert.Null(melee!.damageSphere);
                    break;
                case AttackStyle.MeleeSphere:
                    Assert.Null(ranged);
                    Assert.Equal(kind.Attack.Delay, melee!.attackDelay);
                    Assert.Equal(kind.Attack.Spot, melee.attackSpot?.LocalPosition);
                    // The unit must refer to the very template held in Resources, not to an equal
                    // copy.
                    Assert.Same(projectile, melee.damageSphere);
                    break;
                case AttackStyle.Ranged:
                    Assert.Null(melee);
                    Assert.Equal(kind.Attack.Spot, ranged!.origin.LocalPosition);
                    Assert.Equal(kind.Attack.AttackPriorities, ranged.attackPriorities);
                    Assert.Equal(kind.Attack.PassThroughCount, ranged.passThroughCount);
                    Assert.Same(projectile, ranged.projectileController);
                    break;
            }

            SceneObject.Destroy(unit.SceneObject);
        }
    }

    /// <summary>
    /// A kind the code has never heard of, added as one content entry that wears a scaled archer, lobs the
    /// mortar's bombs and prefers archers: it boots, is thrown, picks the archer over a nearer warrior and hits it.
    /// </summary>
    [Fact]
    public void FifthKind_FromContentAlone_FightsWithItsOwnNumbers()
    {
        // The new kind refers to the shipped Bomb and Archer, so those files must lie in the same
        // folder. Its own entry sits in a separate file, which shows that references resolve
        // across files.
        ContentPatch.CopyShipped(_folder.Path);
        File.WriteAllText(Path.Combine(_folder.Path, "slinger.json"), """
            { "UnitData": [ {
                "Id": "Slinger", "Uid": "slinger", "Title": "Slinger", "Icon": "icon_archer",
                "Hp": 400, "AttackPower": 5, "AttackSpeed": 1.5, "DamageCooldown": 0.1, "MinRange": 0, "MaxRange": 8,
                "Body": { "Radius": 0.32, "Height": 1.1, "Mass": 0.9, "Speed": 12 },
                "Attack": { "Style": "Ranged", "Projectile": "Bomb", "Spot": [0.2, 0.8, 0.3], "Targets": ["Archer", null] },
                "Look": { "Model": "Archer", "Scale": 1.25, "Swing": 60 }
            } ] }
            """);
        using var arena = new ArenaFixture(withContent: ContentDatabase.Load(_folder.Path));
        var slingerData = ArenaFixture.Kind("Slinger");
        var warrior = arena.Land("Warrior", arena.Red, new Vector3(0f, 0f, 1f));
        // About 6.7 units from the slinger, inside its range of 8, while the warrior lands only 3
        // away. Choosing by distance alone would pick the warrior.
        var archer = arena.Land("Archer", arena.Red, new Vector3(3f, 0f, 4f));
        archer.speed = 0f;
        var slinger = arena.Land("Slinger", arena.Blue, new Vector3(0f, 0f, -2f));
        var archerHit = false;
        archer.OnDamaged += () => archerHit = true;

        Assert.StartsWith("Slinger_", slinger.Name);
        // The scale applies to the drawn model only. The collider keeps the radius 0.32 from the
        // content instead of growing to 0.4.
        Assert.Equal(new Vector3(1.25f), slinger.Transform.Find("Model")!.LocalScale);
        Assert.Equal(0.32f, slinger.BodyCollider.Radius);
        arena.Host.Step();
        Assert.Same(archer, slinger.Target);
        // Confirms that the warrior is still nearer when the archer is chosen, so the preference
        // list must have decided.
        Assert.True(slinger.GetUnitDistance(warrior) < slinger.GetUnitDistance(archer), "the warrior should be the nearer enemy");
        Assert.True(arena.Host.RunUntil(() => archerHit, 240), "the slinger's bomb never hit the archer");
        // The run stops at the first hit, so the archer has lost one bomb's worth: the slinger's
        // AttackPower of 5.
        Assert.Equal(archer.MaxHp - slingerData.AttackPower, archer.Hp);
    }
}
