using Jointwave.Engine;
using Jointwave.Engine.Ui;

namespace Jointwave.App;

/// <summary>One found VR client as the scan's list shows it.</summary>
#pragma warning disable IDE1006 // Field names are shared with the panel layout.
public sealed record IPdata(string name, string IP, string Port);

/// <summary>
/// One row of the scan's device list: the client's name, address and port; a tap puts the address
/// and port into the panel's fields, whose own handlers store them.
/// </summary>
/// <remarks>The name comes from the network, so it is always drawn as plain text.</remarks>
public sealed class RowDataManager : Component
{
    public static readonly Color EvenRowColor = new(0, 0, 1, 1);
    public static readonly Color OddRowColor = new(0.5f, 0.5f, 0.5f, 1);

    public Label? _txtName;
    public Label? _txtIP;
    public Label? _txtPort;
    public Image? _imgBackground;

    private IPdata? _data;
    private InputField? deviceIP;
    private InputField? devicePort;

    public IPdata? Data => _data;

    public void initData(string name, string ip, string port, InputField deviceIP, InputField devicePort, int rowId, bool canDisplayName)
    {
        _data = new IPdata(name, ip, port);
        this.deviceIP = deviceIP;
        this.devicePort = devicePort;
        SetText(_txtName, name);
        SetText(_txtIP, ip);
        SetText(_txtPort, port);
        _txtName?.Object.SetActive(canDisplayName);
        if (_imgBackground is not null)
            _imgBackground.Color = rowId % 2 == 0 ? EvenRowColor : OddRowColor;
    }

    /// <summary>The row's click: the address first, then the port.</summary>
    public void setData()
    {
        if (_data is null || deviceIP is null || devicePort is null)
            return;
        deviceIP.Text = _data.IP;
        devicePort.Text = _data.Port;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is null)
            return;
        label.RichText = false;
        label.Text = text;
    }
}
#pragma warning restore IDE1006
