using System.Numerics;
using Microsoft.Data.Sqlite;
using Moravane.Tests.Profile;

namespace Moravane.Tests.Services;

/// <summary>
/// Two games in one process (two tests, or a game and a tool) each keep their own physics world, stored settings
/// and pause: nothing one of them does shows in the other.
/// </summary>
public class SideBySideGamesTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>A fresh engine with an empty scene open, made current on the calling flow.</summary>
    static EngineContext NewGame(string scene)
    {
        var c = EngineContext.EnterNew();
        Debug.EchoToConsole = false;
        SceneManager.Register(scene, _ => { });
        SceneManager.LoadScene(scene);
        Engine.Step(1f / 60f);
        return c;
    }

    static BoxCollider Wall(Vector3 at)
    {
        var go = new GameObject("Wall");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 1);
        return box;
    }

    static long? StoredInt(string file, string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as long?;
    }

    [Fact]
    public void Two_games_keep_their_own_physics_world_profile_and_pause()
    {
        var fileA = dir.File("a/profile.db");
        var fileB = dir.File("b/profile.db");

        var a = NewGame("A");
        Wall(new Vector3(0, 0, 5));
        Physics.gravity = new Vector3(0, -20f, 0);
        Physics.IgnoreLayerCollision(Layers.Debris, Layers.Default);
        Prefs.Open(fileA);
        Prefs.SetInt("MoneyCount", 111);
        KitPause.Paused = true;

        var b = NewGame("B");
        Prefs.Open(fileB);
        Prefs.SetInt("MoneyCount", 222);

        // B sees none of A's doing
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        Assert.Equal(-9.81f, Physics.gravity.Y, 3);
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Debris, Layers.Default));
        Assert.False(KitPause.Paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(222, Prefs.GetInt("MoneyCount"));
        Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);

        // and A still has all of it
        EngineContext.Enter(a);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("Wall", hit.collider.gameObject.name);
        Assert.Equal(-20f, Physics.gravity.Y, 3);
        Assert.True(Physics.GetIgnoreLayerCollision(Layers.Debris, Layers.Default));
        Assert.True(KitPause.Paused);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(111, Prefs.GetInt("MoneyCount"));
        Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);

        // each file holds its own game's value only
        Assert.Equal(111, StoredInt(fileA, "MoneyCount"));
        Assert.Equal(222, StoredInt(fileB, "MoneyCount"));
        Prefs.Close();
        EngineContext.Enter(b);
        Prefs.Close();
    }

    /// <summary>Games stepped at the same time on two threads: queries, sets and pause never cross over.</summary>
    [Fact]
    public async Task Games_run_at_once_on_two_threads_stay_apart()
    {
        async Task<(int hits, int misses, int money, bool paused)> Play(string name, bool withWall, int money, bool pause)
        {
            await Task.Yield();
            NewGame(name);
            if (withWall) Wall(new Vector3(0, 0, 5));
            Prefs.Open(dir.File(name + "/profile.db"));
            KitPause.Paused = pause;
            int hits = 0, misses = 0;
            for (int i = 0; i < 300; i++)
            {
                Engine.Step(1f / 60f);
                Prefs.SetInt("MoneyCount", money + i);
                if (Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f)) hits++; else misses++;
            }
            var result = (hits, misses, Prefs.GetInt("MoneyCount"), KitPause.Paused);
            Prefs.Close();
            return result;
        }

        var one = Task.Run(() => Play("One", true, 1000, true));
        var two = Task.Run(() => Play("Two", false, 5000, false));
        var r = await Task.WhenAll(one, two);

        Assert.Equal((300, 0, 1299, true), r[0]);
        Assert.Equal((0, 300, 5299, false), r[1]);
        Assert.Equal(1299, StoredInt(dir.File("One/profile.db"), "MoneyCount"));
        Assert.Equal(5299, StoredInt(dir.File("Two/profile.db"), "MoneyCount"));
    }

    /// <summary>
    /// A later game of the process that opens a profile an earlier one still has open (a restart in the same
    /// process) takes it over: the earlier one keeps its values but writes nothing more to that file.
    /// </summary>
    [Fact]
    public void A_profile_opened_by_a_second_game_of_the_process_is_handed_over()
    {
        var file = dir.File("profile.db");
        var first = NewGame("First");
        Prefs.Open(file);
        Prefs.SetInt("MoneyCount", 10);

        var second = NewGame("Second");
        Prefs.Open(file);
        Assert.Equal(Prefs.StoreMode.File, Prefs.Mode);
        Assert.Equal(10, Prefs.GetInt("MoneyCount"));
        Prefs.SetInt("MoneyCount", 20);

        EngineContext.Enter(first);
        Assert.Equal(Prefs.StoreMode.Memory, Prefs.Mode);
        Prefs.SetInt("MoneyCount", 99);            // stays in the first game's memory
        Assert.Equal(20, StoredInt(file, "MoneyCount"));

        EngineContext.Enter(second);
        Prefs.SetInt("MoneyCount", 30);
        Assert.Equal(30, StoredInt(file, "MoneyCount"));
        Prefs.Close();
    }
}
