// The home menu's music starter under the name some scenes use: the same behaviour as ZR_HomeBGSound.
namespace Moravane.Game.App;

public class ZR_HomeMusicManager : ZR_HomeBGSound
{
}
