// Pictures of the guns for the shop and the results: the first-person model itself, without the arms, seen from its
// right side a little from the front and above, lit as in a display case.
using System.Numerics;

namespace Moravane.Game.Combat.Models;

public static class GunPictures
{
    /// <summary>The size every gun picture is drawn at (the shop page's; the results show it smaller).</summary>
    public const int Width = 300, Height = 190;

    /// <summary>The name a gun's picture is drawn and kept under.</summary>
    public static string Key(string kitName) => "gun " + kitName;

    /// <summary>Parts of the first-person model that are not the gun (hands, sleeves, flash, the optional silencer).</summary>
    static bool NotTheGun(string part) => part is "RightArm" or "LeftArm" or "MuzzleFlash" or "Silencer";

    /// <summary>
    /// The surfaces of the gun's own model in the model's space, arranged for a picture: the two pistols of the
    /// pair stand one behind the other instead of side by side, so both show.
    /// </summary>
    public static List<(Mesh mesh, Matrix4x4 world, Material material)> Surfaces(string kitName)
    {
        var list = new List<(Mesh, Matrix4x4, Material)>();
        var holder = new GameObject("gunPicture");
        holder.SetActive(false); // nothing of the model wakes up: it is read and thrown away
        try
        {
            GunModels.Build(kitName, holder.transform);
            foreach (var r in holder.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (r.mesh == null || IsHidden(r.transform, holder.transform)) continue;
                if (kitName == "08M3" && r.gameObject.name == "mag") continue; // the loose shell of the reload
                var world = r.transform.localToWorldMatrix;
                if (Under(r.transform, "LeftGun")) world *= Matrix4x4.CreateTranslation(0.22f, 0.075f, 0.11f);
                list.Add((r.mesh, world, r.sharedMaterial));
            }
        }
        finally { Component.DestroyImmediate(holder); }
        return list;
    }

    static bool IsHidden(Transform t, Transform top)
    {
        for (var p = t; p != null && p != top; p = p.parent)
            if (NotTheGun(p.gameObject.name) || !p.gameObject.activeSelf) return true;
        return false;
    }

    static bool Under(Transform t, string name)
    {
        for (var p = t; p != null; p = p.parent) if (p.gameObject.name == name) return true;
        return false;
    }

    /// <summary>The direction the picture's camera looks along: from the gun's right, a little from the front and above.</summary>
    public static readonly Vector3 ViewDirection = Vector3.Normalize(new Vector3(-1f, -0.32f, 0.3f));

    /// <summary>A request for the gun's picture of the given size; the model is built only when it is drawn.</summary>
    public static PictureJob Job(string kitName, int width, int height) => new()
    {
        key = Key(kitName),
        width = width, height = height, supersample = 3,
        lightDirection = new Vector3(-0.55f, -0.75f, -0.2f),
        lightColor = new Color(1.35f, 1.3f, 1.22f),
        ambient = new Color(0.78f, 0.8f, 0.88f),
        prepare = j =>
        {
            j.surfaces.AddRange(Surfaces(kitName));
            j.FrameOrthographic(ViewDirection, kitName == "11Grenade" ? 1.25f : 1.06f);
        },
    };
}
