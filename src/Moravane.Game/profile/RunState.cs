// What the game keeps in memory between scenes but never stores: the choices and flags of the current level run.
using System.Numerics;

namespace Moravane.Game.Profile;

public sealed class RunState
{
    // ---- choices made in the home menu and at the level start ----
    public GameData.PlayerPart playerPart = GameData.PlayerPart.APolice;
    public GameData.GameMode gameMode = GameData.GameMode.Level;
    public ZR_Data.MyMap CurrentSelectedMap = ZR_Data.MyMap.Home;
    public int CurrentSelectLevelCount;
    public int CurrentMapMaxLevelCount = 1;
    public ZR_Data.MyGun CurrentSelectedGun = ZR_Data.MyGun.Deagle;

    // ---- offers ----
    public bool isShowingAddHealthRwdIntUI;
    public bool isShowingAddBulletRwdIntUI;

    // ---- per-run flags ----
    public bool hasFirstBlood;
    public bool isPlayerDie;
    public bool isGameOver;
    public bool isPlayerStand = true;
    public bool currentGunIsM4A1;
    public bool hasSliencer_b;
    public bool isInZoomUI;
    public bool isInZoomCamera;
    public bool isInCustomBtn;
    public bool showRandomShopView;
    public int ShouldShake = 1;
    public float cameraShakeValue = -0.02f;
    public float crosshairScaleMultiplier = 1f;
    public Vector3 throwDir;
    public Vector3 bombPos;
}
