using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Flow;

/// <summary>The markers beside a focused wide button never land on a neighbouring button.</summary>
public class FocusMarkerTests
{
    private sealed class Lobby : INetworkLobby
    {
        public string? Host(int port, VersusSetup setup, NetworkSeat[] seats) => null;

        public string? Join(string address) => null;

        public LobbyStatus Status() => new("", Over: false);

        public void Cancel()
        {
        }
    }

    [Theory]
    [InlineData(GameBuild.MenuScene)] // the menu, its options, versus (with the network rows) and replays panels
    [InlineData(GameBuild.GameScene)] // pause, game over, quit and options
    public void No_button_stands_beside_a_wide_one_within_reach_of_its_focus_markers(string sceneName)
    {
        var runtime = new Runtime(GameBuild.CreateSetup(new MemorySettings(), 1, new GameOptions { Network = new Lobby() }));
        runtime.Start(sceneName);
        runtime.Frame(HeadlessRunner.DefaultFrameTime);
        var buttons = runtime.ActiveScene!.FindObjectsOfType<UIButton>(includeInactive: true);
        // A button hidden by itself (Continue with no stored level) is left out; those of hidden panels are not.
        foreach (var wide in buttons.Where(b => b.ShowsSideMarkers && b.Object.ActiveSelf))
        {
            var a = wide.RectOn(1280, 720);
            foreach (var other in buttons.Where(b => b != wide && b.Object.ActiveSelf && b.Object.Parent == wide.Object.Parent))
            {
                var b = other.RectOn(1280, 720);
                var sameRow = b.Y < a.Y + a.Height && a.Y < b.Y + b.Height;
                var gap = b.X >= a.X + a.Width ? b.X - (a.X + a.Width) : a.X - (b.X + b.Width);
                Assert.False(sameRow && gap < UIButton.SideMarkerReach, $"{wide.Object.Name}'s markers cover {other.Object.Name} ({gap} pixels apart)");
            }
        }
    }
}
