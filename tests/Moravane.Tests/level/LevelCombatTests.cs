using System.Numerics;
using Moravane.Game;
using Moravane.Platform;
using Xunit;

namespace Moravane.Tests.Level;

/// <summary>Fights in the real map scenes: the soldiers' fire, head shots with every gun, the silencer and the scope.</summary>
public class LevelCombatTests
{
    static Vector3 Eye(GameObject player) => player.transform.position + new Vector3(0, 1.6f, 0);

    /// <summary>A walkable spot at <paramref name="distance"/> from <paramref name="from"/> with a clear line of sight at eye height.</summary>
    static Vector3? OpenSpotAt(Vector3 from, float distance)
    {
        const int blockers = Physics.WalkThroughIgnoringLayers & ~((1 << Layers.Enemy) | (1 << Layers.Ragdoll) | (1 << Layers.LocalPlayer));
        for (int a = 0; a < 360; a += 10)
        {
            var dir = new Vector3(MathF.Cos(a * MathF.PI / 180f), 0, MathF.Sin(a * MathF.PI / 180f));
            if (!NavMesh.SamplePosition(from + dir * distance, out var hit, 0.5f)) continue;
            var to = hit.position;
            if (MathF.Abs((to - from).Length() - distance) > 0.6f || MathF.Abs(to.Y - from.Y) > 0.5f) continue;
            bool clear = true;
            foreach (var h in new[] { 1.0f, 1.4f, 1.6f })
                if (Physics.Linecast(from + new Vector3(0, h, 0), to + new Vector3(0, h, 0), out _, blockers, QueryTriggerInteraction.Ignore)) clear = false;
            if (clear) return to;
        }
        return null;
    }

    static void Place(GameObject player, Vector3 at, Vector3 lookAt)
    {
        player.transform.position = at;
        var d = lookAt - at; d.Y = 0;
        player.GetComponentInChildren<KitFpCamera>()!.SetAngles(MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI, 0f);
        Physics.SyncTransforms();
    }

    /// <summary>The level's first soldier (of the plain kind), every other enemy switched off.</summary>
    static Enemy OnlySoldier()
    {
        var all = Moravane.LevelBot.LiveEnemies();
        var soldier = all.Select(e => e.GetComponent<Enemy>()).First(e => e != null)!;
        foreach (var e in all) if (e != soldier.gameObject) e.SetActive(false);
        return soldier;
    }

    [Theory]
    [InlineData("DustWall", true)]
    [InlineData("Dock", false)]
    public void A_soldier_fighting_at_10m_fires_from_its_muzzle_shows_the_flash_and_hurts_the_player(string map, bool police)
    {
        var host = LevelKit.Open(map, 1);
        var ui = LevelKit.Start(host, police);
        host.RunFrames(3);
        var soldier = OnlySoldier();
        soldier.Agent!.enabled = false; // it stands its ground
        var at = soldier.transform.position;
        var spot = OpenSpotAt(at, 10f);
        Assert.True(spot != null, $"no open spot 10 m from {at}");
        Place(ui.player!, spot!.Value, at);
        var face = spot.Value - at; face.Y = 0;
        soldier.transform.rotation = Rotation.LookRotation(Vector3.Normalize(face));
        var health = ui.myDamageHandler!;
        float start = health.CurrentHealth;

        // where each shot is first seen in flight, against the soldier's feet
        float lowestShot = float.MaxValue;
        bool flashSeen = false;
        var inFlight = new HashSet<EnemyBullet>();
        bool hurt = host.RunUntil(() =>
        {
            foreach (var b in GameObject.FindObjectsOfType<EnemyBullet>())
            {
                if (!b.gameObject.activeInHierarchy || !b.canMove) { inFlight.Remove(b); continue; }
                if (inFlight.Add(b)) lowestShot = MathF.Min(lowestShot, b.transform.position.Y - at.Y);
            }
            foreach (var f in soldier.GetComponentsInChildren<ZR_MuzzleFlash>(true))
                if (f.myRenderer != null && f.myRenderer.enabled && f.gameObject.activeInHierarchy) flashSeen = true;
            return health.CurrentHealth < start && flashSeen;
        }, 60 * 40);
        Assert.True(soldier.GetComponent<ZR_AIShooter>()!.shotCount > 0, $"the soldier never fired (state {soldier.myCurrentState})");
        Assert.True(lowestShot > 1.0f, $"a shot flew {lowestShot:0.00} m above the soldier's feet");
        Assert.True(flashSeen, "no muzzle flash");
        Assert.True(hurt, $"health {health.CurrentHealth} of {start} after {soldier.GetComponent<ZR_AIShooter>()!.shotCount} shots");
    }
}
