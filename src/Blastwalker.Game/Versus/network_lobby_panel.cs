using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// Shows the lobby of a match hosted or joined from the set-up panel, asking the host once a frame how it stands
/// ("waiting for players: 1 of 3"); Cancel or Esc leaves it. Once the match starts the host plays it in its place.
/// </summary>
public sealed class network_lobby_panel : Component
{
    public INetworkLobby? network;
    public TextLabel? title;
    public TextLabel? where_label;
    public TextLabel? status_label;
    public UIButton? cancel_button;

    /// <summary>The last status shown.</summary>
    public LobbyStatus Shown { get; private set; }

    public void Show(string heading, string where)
    {
        if (title is not null)
        {
            title.Text = heading;
        }

        if (where_label is not null)
        {
            where_label.Text = where;
        }

        Object.SetActive(true);
        Poll();
    }

    protected override void Update() => Poll();

    private void Poll()
    {
        if (network is null)
        {
            return;
        }

        Shown = network.Status();
        if (status_label is not null)
        {
            status_label.Text = Shown.Line;
        }

        if (cancel_button is not null)
        {
            cancel_button.Label = Shown.Over ? "Back" : "Cancel";
        }
    }

    public void cancel()
    {
        network?.Cancel();
        Object.SetActive(false);
    }
}
