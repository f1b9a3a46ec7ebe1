// Figures for the lead: simulation cost per frame with a number of soldiers fighting on a full map.
using System.Diagnostics;
using System.Numerics;

namespace Moravane.Bench;

public static class EnemyBench
{
    /// <summary>
    /// Opens the largest map with the player and <paramref name="soldiers"/> soldiers, hurts every soldier so that all
    /// fight, lets the fight settle for 2 s, then returns the mean cost of one 60 Hz frame in microseconds over 3 s.
    /// Resets the engine first (a bench run, not a game run).
    /// </summary>
    /// <summary>The last <see cref="FrameMicroseconds"/> run's mean processor time of the bench thread per frame.</summary>
    public static double LastCpuMicroseconds { get; private set; } = double.NaN;

    public static double FrameMicroseconds(int soldiers, string map = "DustWall")
    {
        EngineContext.EnterNew();
        Engine.Reset();
        Moravane.Platform.Core.Debug.EchoToConsole = false;
        GameBoot.AddEngineServices();
        GameData.playerPart = GameData.PlayerPart.APolice;
        ZR_Data.CurrentSelectLevelCount = 20;
        ZR_Data.isGameOver = ZR_Data.isPlayerDie = false;
        MapSceneBuilder.Populate.Clear();
        SceneManager.Register(new MapSceneBuilder(map));
        SceneManager.LoadScene(map);
        Engine.Step(1 / 60f);
        CombatSetup.Install();
        var player = EnemyArenaScene.BuildPlayer();
        var start = EnemyPoints.GroupPoints("PlayerBornPos").Skip(1).FirstOrDefault();
        if (start != null) player.transform.position = start.position;
        var list = new List<GameObject>();
        for (int i = 0; i < soldiers; i++)
            list.Add(ZR_Utility.Instantiate(i % 2 == 0 ? EnemyTemplates.TerroristSoldierTemplate : EnemyTemplates.PoliceSoldierTemplate, Vector3.Zero, Quaternion.Identity)!);
        // the player cannot be killed during the bench
        var health = player.GetComponent<KitPlayerDamageHandler>()!;
        for (int i = 0; i < 10; i++) Engine.Step(1 / 60f);
        foreach (var s in list) s.SendMessage("DoDamageMessage");
        for (int i = 0; i < 120; i++) { health.CurrentHealth = health.MaxHealth; Engine.Step(1 / 60f); }
        const int frames = 180;
        long cpu0 = ThreadClock.Nanoseconds();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { health.CurrentHealth = health.MaxHealth; Engine.Step(1 / 60f); }
        sw.Stop();
        long cpu1 = ThreadClock.Nanoseconds();
        LastCpuMicroseconds = cpu0 >= 0 && cpu1 >= 0 ? (cpu1 - cpu0) / 1000.0 / frames : double.NaN;
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }
}
