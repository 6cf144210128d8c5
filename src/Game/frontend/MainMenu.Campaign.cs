using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Frontend;

// The campaign description panel's texts, which the campaign manager fills when a campaign is selected.
public partial class MainMenu
{
    public SceneObject? campaignDescGO;
    public ScreenText? campaignTitleText;
    public ScreenText? campaignDescText;
    public ScreenText? campaignVenueText;
    public ScreenText? campaignProgressText;
}
