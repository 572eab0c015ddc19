using Platform;

namespace CritterCrate.Data;

/// <summary>A label that shows the text of one row of the language table.</summary>
public sealed class langdbtwo_mini : Component
{
    public string key = "";
    public float timers = 0.1f;
    public bool later;

    public override void OnCreated()
    {
        var label = GetComponent<Label>();
        if (label != null && GameMain.Instance != null) label.text = GameMain.Instance.Des(key);
    }
}
