using System.Globalization;
using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>
/// A text placed in the world. It is drawn through an overlay label that follows its position on screen
/// through a camera, so the world form of the text reveal has something to show.
/// </summary>
public class WorldText : Component
{
    public string text = "";
    /// <summary>How many laid-out characters are drawn; negative draws all.</summary>
    public int maxVisibleCharacters = -1;
    /// <summary>The overlay label that shows this text; optional.</summary>
    public Text? label;
    /// <summary>The camera that places the label; the main camera when unset.</summary>
    public Camera? viewCamera;

    /// <summary>Characters of the laid-out text: text elements, without line breaks.</summary>
    public int characterCount
    {
        get
        {
            int n = 0;
            var e = StringInfo.GetTextElementEnumerator(text);
            while (e.MoveNext())
            {
                var s = (string)e.Current;
                if (s != "\n" && s != "\r" && s != "\r\n") n++;
            }
            return n;
        }
    }

    /// <summary>The part of the text that is drawn.</summary>
    public string VisibleText
    {
        get
        {
            if (maxVisibleCharacters < 0) return text;
            var sb = new System.Text.StringBuilder();
            int shown = 0;
            var e = StringInfo.GetTextElementEnumerator(text);
            while (e.MoveNext())
            {
                var s = (string)e.Current;
                bool isBreak = s == "\n" || s == "\r" || s == "\r\n";
                if (!isBreak && shown >= maxVisibleCharacters) break;
                sb.Append(s);
                if (!isBreak) shown++;
            }
            return sb.ToString();
        }
    }

    protected override void LateUpdate()
    {
        if (!label.IsAlive()) return;
        label!.text = VisibleText;
        var cam = viewCamera.IsAlive() ? viewCamera : Camera.main;
        if (cam == null) return;
        var screen = cam.WorldToScreenPoint(transform.position);
        OverlaySpace.SetScreenPosition(label.rectTransform, new Vector2(screen.X, screen.Y));
    }
}
