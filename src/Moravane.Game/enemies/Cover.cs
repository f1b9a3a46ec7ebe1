// The richer cover model offered to any behaviour that takes cover, and the authoring aids of the point set.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.Enemies;

/// <summary>An editing aid: a shape drawn at a point, optionally snapped to the ground within 5 m below it.</summary>
public class ZR_Gizmo : Behaviour
{
    public MyGizmo.GizmoType gizmoType = MyGizmo.GizmoType.Sphere;
    public float radius = 0.3f;
    public Color color = Color.green;
    public bool snapToGround;
    public int groundLayer = 1;

    /// <summary>Authoring step: puts the point on the ground found within 5 m below it. Returns whether it moved.</summary>
    public bool SnapToGround()
    {
        if (!snapToGround) return false;
        var p = transform.position;
        if (!Physics.Raycast(p, -Vector3.UnitY, out var hit, 5f, groundLayer)) return false;
        transform.position = hit.point;
        return true;
    }
}

/// <summary>A patrol path: the ordered points a zombie group walks.</summary>
public class ZR_DrawNodeLine : Behaviour
{
    public List<Transform> patrolNodes = new();
    public int groundLayer = 1;

    /// <summary>Authoring step: puts every point 0.1 m above the ground found within 5 m below it.</summary>
    public void SnapNodes()
    {
        foreach (var n in patrolNodes)
        {
            if (n == null) continue;
            var p = n.position;
            if (Physics.Raycast(p, -Vector3.UnitY, out var hit, 5f, groundLayer)) n.position = hit.point + new Vector3(0, 0.1f, 0);
        }
    }
}

/// <summary>A cover node (on an object tagged "Cover"): a hiding spot and a firing spot above it.</summary>
public class ZR_CoverNode : Behaviour
{
    public Vector3 myPosition;
    public Vector3 myWeaponSightPositionOffset = new(0, 1, 0);
    public Vector3 myWeaponSightPosition;
    public bool isActive = true;
    public bool occupied;
    public bool isBornPoint;
    public int myLayerMask = EnemyPoints.SightMask;
    public bool snapToGround;
    public int groundLayer = 1;
    public float nodeToGroundHight = 0.5f;
    public float downNodeRadius = 0.2f, upNodeRadius = 0.2f;
    public bool alwaysDisplay = true;

    protected override void Start() => SetPositions();

    public void SetPositions()
    {
        myPosition = transform.position;
        myWeaponSightPosition = myPosition + myWeaponSightPositionOffset;
    }

    /// <summary>Authoring step: with snapping on, a 3 m downward ray puts the node <see cref="nodeToGroundHight"/> above the ground.</summary>
    public void SnapToGroundForEditing()
    {
        if (snapToGround && Physics.Raycast(transform.position, -Vector3.UnitY, out var hit, 3f, groundLayer))
            transform.position = hit.point + new Vector3(0, nodeToGroundHight, 0);
        SetPositions();
    }

    /// <summary>The hiding spot is shielded from <paramref name="target"/> and the firing spot sees it.</summary>
    public bool CheckValidCover(Vector3 target)
    {
        if (!isActive) return false;
        if (!Physics.Linecast(myPosition, target, myLayerMask)) return false;
        return !Physics.Linecast(myWeaponSightPosition, target, myLayerMask);
    }

    public bool CheckForSafety(Vector3 target) => Physics.Linecast(myPosition, target, myLayerMask);
    public Vector3 GetPostion() => myPosition;
    public Vector3 GetSightPosition() => myWeaponSightPosition;
    public void OnActiveNode(float t) => StartCoroutine(ActivateAfter(t));
    IEnumerator ActivateAfter(float t) { yield return new WaitForSeconds(t); isActive = true; }
    public void DeActiveNode() => isActive = false;
    public bool IsOccupied() => occupied;
    public bool IsBornPoint() => isBornPoint;
    public void SetOccupied(bool value) => occupied = value;
}

/// <summary>The level's registry of cover nodes.</summary>
public class ZR_CoverControl : Behaviour
{
    public static ZR_CoverControl? Instance { get => GameSession.Current.Level.Cover; set => GameSession.Current.Level.Cover = value; }
    public ZR_CoverNode[] coverNodes = Array.Empty<ZR_CoverNode>();
    public int validNodeCount;
    public bool isPickingTarget;

    protected override void Start()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        var list = new List<ZR_CoverNode>();
        foreach (var go in GameObject.FindGameObjectsWithTag("Cover"))
        {
            var n = go.GetComponent<ZR_CoverNode>();
            if (n == null) continue;
            go.name = "CoverNode " + list.Count;
            list.Add(n);
        }
        coverNodes = list.ToArray();
        validNodeCount = coverNodes.Length;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public bool IsPickingTarget() => isPickingTarget;
    public void SetPickingTarget(bool value) => isPickingTarget = value;
    public int GetCoverNodesLength() => coverNodes.Length;
    public void OnPickUpBornPos() { }
}

/// <summary>The answer to a cover search.</summary>
public struct CoverDate
{
    public bool foundCover;
    public Vector3 hidingPosition;
    public Vector3 firingPosition;
    public CoverNodeScript? coverNodeScript;
}

/// <summary>A simpler cover node whose firing spot is offset in its own axes.</summary>
public class CoverNodeScript : Behaviour
{
    public Vector3 hideNodePosition;
    /// <summary>x along forward, y along up, z along right.</summary>
    public Vector3 fireNodeOffSet = new(0, 1, 0);
    public Vector3 fireNodePosition;
    public float nodeRadiu = 0.1f;
    public int layerMask = EnemyPoints.SightMask;
    public bool isActive_b = true;
    public bool isOccupied_b;

    protected override void Start() => SetPositions();

    public void SetPositions()
    {
        var t = transform;
        hideNodePosition = t.position;
        fireNodePosition = t.position + t.forward * fireNodeOffSet.X + t.up * fireNodeOffSet.Y + t.right * fireNodeOffSet.Z;
    }

    public bool AvaliableCoverCheck(Vector3 target)
    {
        if (!isActive_b) return false;
        if (!Physics.Linecast(hideNodePosition, target, layerMask)) return false;
        return !Physics.Linecast(fireNodePosition, target, layerMask);
    }

    public bool CheckForSafe_b(Vector3 target) => Physics.Linecast(hideNodePosition, target, layerMask);
    public Vector3 GetFireNodePosition() => fireNodePosition;
    public Vector3 GetHideNodePosition() => hideNodePosition;
    public void ActiveNode(float t) => StartCoroutine(ActivateAfter(t));
    IEnumerator ActivateAfter(float t) { yield return new WaitForSeconds(t); isActive_b = true; }
    public void DeActiveNode() => isActive_b = false;
    public bool IsOccupied_b() => isOccupied_b;
    public void SetOccupied(bool value) => isOccupied_b = value;
}
