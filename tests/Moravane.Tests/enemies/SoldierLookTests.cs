namespace Moravane.Tests.Enemies;

public class SoldierLookTests
{
    static GameObject Soldier(bool police, int outfit)
    {
        var go = police ? EnemyModels.PoliceSoldier(outfit, outfit) : EnemyModels.TerroristSoldier(outfit, outfit);
        Engine.Step(1 / 60f); // the parts' own drawing goes at the end of the frame
        return go;
    }

    static bool Has(GameObject go, string part) => go.GetComponentsInChildren<Transform>(true).Any(t => t.gameObject.name == part);

    public static TheoryData<bool, int> Outfits()
    {
        var d = new TheoryData<bool, int>();
        foreach (var police in new[] { true, false })
            for (int o = 0; o < EnemyModels.OutfitCount; o++) d.Add(police, o);
        return d;
    }

    [Theory, MemberData(nameof(Outfits))]
    public void Each_side_wears_its_own_gear_and_a_soldier_is_a_few_draws_with_its_joints_and_hit_boxes_in_place(bool police, int outfit)
    {
        TestGame.Fresh();
        Debug.EchoToConsole = false;
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(1 / 60f);
        var go = Soldier(police, outfit);
        var rig = go.GetComponent<HumanoidRig>()!;

        // the side reads at a glance: police vests with a band and a badge, terrorists in chest rigs with covered faces or beards
        Assert.Equal(police, Has(go, "VestBand") && Has(go, "Badge") && Has(go, "Vest"));
        Assert.Equal(!police, Has(go, "MagPouch0") && !Has(go, "Vest"));
        if (!police) Assert.True(Has(go, "Scarf") || Has(go, "Balaclava"), "a terrorist without a face cover");
        foreach (var face in new[] { "Skull", "EyeL", "EyeR", "BrowL", "BrowR", "Mouth", "Nose" }) Assert.True(Has(go, face), face + " missing");

        // joints and hit boxes as the animation, the ragdoll and the head shots expect them
        Assert.All(rig.Joints, j => Assert.NotNull(j));
        Assert.Equal(new System.Numerics.Vector3(0, 0.56f, 0), rig.head.localPosition);
        var head = rig.head.Find("HitHead")!;
        Assert.Equal("Head", head.gameObject.tag);
        Assert.Equal(new System.Numerics.Vector3(0.26f, 0.3f, 0.28f), head.gameObject.GetComponent<BoxCollider>()!.size);

        var drawn = go.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.enabled && !r.IsDestroyed).ToList();
        Assert.InRange(drawn.Count, 8, 20);
        Assert.Contains(drawn, r => r.gameObject.name == "Torso"); // the outfits' tints still find it
        Assert.InRange(drawn.Sum(r => r.mesh!.triangleCount), 1500, 9000);
    }
}
