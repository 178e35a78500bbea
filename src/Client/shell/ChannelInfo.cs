namespace Client.Shell;

/// <summary>A preset button of the developer channel page: its label and the channel id it applies.</summary>
public sealed class ChannelInfo(string tips, string channel)
{
    public string tips = tips;
    public string channel = channel;
}
