using System.Globalization;
using System.Text;
using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// Authoring aid: the level layouts stand side by side along x in the editing scene, in play order;
/// the save button writes the level order ("../LevelDataJyunban.txt", one data number per play position).
/// The author browses the layouts one at a time: drag sideways, the mouse wheel, or the left and right
/// arrow keys; each layout is framed and labelled with its data number and its place in the order.
/// </summary>
public sealed class LevelEditorScript : Component
{
    public const string OutputPath = "../LevelDataJyunban.txt";
    private const int Count = 100;
    private const float Missing = 100000;

    /// <summary>The play field a layout is made for, in world units (portrait 9:16, 10 high).</summary>
    private const float FIELD_WIDTH = 5.625f, FIELD_HEIGHT = 10f;
    /// <summary>The camera's half-height and height while browsing: one layout fills most of the view, its label above it, the save button and its hint below.</summary>
    public const float VIEW_HALF_HEIGHT = 7.4f, VIEW_Y = -0.6f;

    public int[] m_LevelDataNum = new int[Count];
    public float[] m_LevelDataPosX = new float[Count];

    /// <summary>Where the file goes; relative paths are taken from the working directory.</summary>
    public string u_OutputPath = OutputPath;

    /// <summary>The layouts in the scene, left to right, and the one the view is on.</summary>
    private readonly List<Layout> m_Layouts = new();
    public int m_ShownIndex;
    private float m_TargetX;
    private bool m_Dragging;
    private float m_DragLastX;

    private sealed class Layout(SceneObject _obj, int _dataNum, SceneObject? _frame, SceneObject? _label)
    {
        public readonly SceneObject Obj = _obj;
        public readonly int DataNum = _dataNum;
        public readonly SceneObject? Frame = _frame;
        public readonly SceneObject? Label = _label;
    }

    protected override void OnStart()
    {
        GameTime.TimeScale = 0;
        // The arrow keys browse the layouts here; Enter or Space press the one button, SAVE ORDER.
        PanelFocus.Enabled = false;
        buildLabels();
        var cam = OrthoCamera.Main;
        if (cam != null)
        {
            cam.OrthographicSize = VIEW_HALF_HEIGHT;
            if (m_Layouts.Count > 0) m_TargetX = m_Layouts[0].Obj.Transform.WorldPosition.X;
            var p = cam.Transform.WorldPosition;
            cam.Transform.WorldPosition = new Vec3(m_TargetX, VIEW_Y, p.Z);
        }
    }

    // A frame and a label on the canvas for every layout "LevelDataNNN" in the scene, in order along x.
    private void buildLabels()
    {
        var found = new List<(float X, int Num, SceneObject Obj)>();
        for (int n = 0; n < Count; n++)
        {
            var o = SceneObject.Find(string.Format(CultureInfo.InvariantCulture, "LevelData{0:D3}", n));
            if (o != null) found.Add((o.Transform.WorldPosition.X, n, o));
        }
        found.Sort((a, b) => a.X.CompareTo(b.X));
        var canvas = SceneObject.Find("Canvas");
        for (int i = 0; i < found.Count; i++)
        {
            var (_, num, obj) = found[i];
            SceneObject? frame = null, label = null;
            if (canvas != null)
            {
                frame = SceneObject.Scene.CreateObject("Frame" + obj.Name, canvas);
                var fr = frame.AddComponent<PanelRect>();
                fr.AnchorMin = fr.AnchorMax = Vec2.Zero;
                var img = frame.AddComponent<PanelImage>();
                img.Colour = new Colour(1, 1, 1, 0.04f);
                img.OutlineWidth = 4;
                img.OutlineColour = new Colour(0.55f, 0.62f, 0.78f, 0.8f);
                img.CornerRadius = 12;

                label = SceneObject.Scene.CreateObject("Label" + obj.Name, canvas);
                var lr = label.AddComponent<PanelRect>();
                lr.AnchorMin = lr.AnchorMax = Vec2.Zero;
                lr.Pivot = new Vec2(0.5f, 0);
                lr.SizeOffset = new Vec2(900, 150);
                var text = label.AddComponent<TextLabel>();
                text.Text = string.Format(CultureInfo.InvariantCulture, "DATA {0:D3}   ·   #{1}", num, i + 1);
                text.FontSize = 72;
                text.Bold = true;
                text.Colour = new Colour(1f, 0.84f, 0.35f);
            }
            m_Layouts.Add(new Layout(obj, num, frame, label));
        }
    }

    protected override void OnFrame()
    {
        var cam = OrthoCamera.Main;
        if (cam == null || m_Layouts.Count == 0) return;
        float unitsPerPixel = 2 * cam.OrthographicSize / Math.Max(1, ScreenInfo.Height);

        // Arrow keys and the wheel: one layout at a time.
        int step = 0;
        if (KeyInput.WasPressed(GameKey.Right) || KeyInput.WasPressed(GameKey.D)) step++;
        if (KeyInput.WasPressed(GameKey.Left) || KeyInput.WasPressed(GameKey.A)) step--;
        if (PointerInput.Wheel != 0) step += PointerInput.Wheel < 0 ? 1 : -1;
        if (step != 0) show(m_ShownIndex + step);
        if (KeyInput.Take(GameKey.Enter) || KeyInput.Take(GameKey.Space)) pushSaveButton();

        // Dragging moves the row under the pointer; letting go settles on the nearest layout.
        var camPos = cam.Transform.WorldPosition;
        if (PointerInput.Pressed)
        {
            m_Dragging = true;
            m_DragLastX = PointerInput.Position.X;
        }
        if (m_Dragging && PointerInput.Held)
        {
            float dx = (PointerInput.Position.X - m_DragLastX) * unitsPerPixel;
            m_DragLastX = PointerInput.Position.X;
            camPos = new Vec3(camPos.X - dx, camPos.Y, camPos.Z);
            m_TargetX = camPos.X;
        }
        if (m_Dragging && (PointerInput.Released || !PointerInput.Held))
        {
            m_Dragging = false;
            show(nearest(camPos.X));
        }
        if (!m_Dragging)
        {
            float k = MathF.Min(1, GameTime.UnscaledFrameDuration * 14);
            float x = camPos.X + (m_TargetX - camPos.X) * k;
            if (MathF.Abs(m_TargetX - x) < 0.002f) x = m_TargetX;
            camPos = new Vec3(x, camPos.Y, camPos.Z);
        }
        cam.Transform.WorldPosition = camPos;
        placeLabels(cam);
    }

    private void show(int _index)
    {
        m_ShownIndex = Math.Clamp(_index, 0, m_Layouts.Count - 1);
        m_TargetX = m_Layouts[m_ShownIndex].Obj.Transform.WorldPosition.X;
    }

    private int nearest(float _x)
    {
        int best = 0;
        for (int i = 1; i < m_Layouts.Count; i++)
            if (MathF.Abs(m_Layouts[i].Obj.Transform.WorldPosition.X - _x) < MathF.Abs(m_Layouts[best].Obj.Transform.WorldPosition.X - _x)) best = i;
        return best;
    }

    // The frames and labels follow their layouts on screen (canvas units, origin bottom left).
    private void placeLabels(OrthoCamera _cam)
    {
        var canvas = SceneObject.Find("Canvas")?.GetComponent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1;
        if (scale <= 0) return;
        float pixelsPerUnit = ScreenInfo.Height / (2 * _cam.OrthographicSize);
        for (int i = 0; i < m_Layouts.Count; i++)
        {
            var l = m_Layouts[i];
            var c = _cam.WorldToScreen(l.Obj.Transform.WorldPosition);
            var centre = new Vec2(c.X / scale, c.Y / scale);
            var size = new Vec2(FIELD_WIDTH * pixelsPerUnit / scale, FIELD_HEIGHT * pixelsPerUnit / scale);
            var fr = l.Frame?.GetComponent<PanelRect>();
            if (fr != null)
            {
                fr.Position = centre;
                fr.SizeOffset = size;
            }
            var lr = l.Label?.GetComponent<PanelRect>();
            if (lr != null) lr.Position = new Vec2(centre.X, centre.Y + size.Y * 0.5f + 20);
        }
    }

    public void pushSaveButton()
    {
        Log.Line("save button");
        for (int p = 0; p < Count; p++)
        {
            m_LevelDataPosX[p] = Missing;
            m_LevelDataNum[p] = p;
        }
        for (int p = 0; p < Count; p++)
        {
            string name = string.Format(CultureInfo.InvariantCulture, "LevelData{0:D3}", m_LevelDataNum[p]);
            var layout = SceneObject.Find(name);
            if (layout != null) m_LevelDataPosX[p] = layout.Transform.WorldPosition.X;
            Log.Line(p.ToString(CultureInfo.InvariantCulture));
        }
        for (int i = 0; i < Count - 1; i++)
        {
            for (int j = i + 1; j < Count; j++)
            {
                if (m_LevelDataPosX[i] > m_LevelDataPosX[j])
                {
                    (m_LevelDataPosX[i], m_LevelDataPosX[j]) = (m_LevelDataPosX[j], m_LevelDataPosX[i]);
                    (m_LevelDataNum[i], m_LevelDataNum[j]) = (m_LevelDataNum[j], m_LevelDataNum[i]);
                }
            }
        }

        var text = new StringBuilder();
        for (int p = 1; p <= Count; p++)
            text.Append(string.Format(CultureInfo.InvariantCulture, "{0},//Level{1:D3}", m_LevelDataNum[p - 1], p)).Append(Environment.NewLine);
        string full = Path.GetFullPath(u_OutputPath);
        // As the save files are written: a temporary file beside it, flushed to the disk, then renamed
        // over the old one in one step, so a crash mid-write never leaves half a file.
        string temp = full + SaveFileLayer.TempSuffix;
        var files = new SaveFileLayer();
        try
        {
            files.WriteDurably(temp, new UTF8Encoding(false).GetBytes(text.ToString()));
            files.Replace(temp, full);
            Log.Line($"level order saved to {full}");
            setHint($"Saved to {full}");
        }
        catch (Exception e) when (SaveFileLayer.IsFileFailure(e))
        {
            // A failed save must not take the editor down with it.
            try { files.Delete(temp); } catch (Exception e2) when (SaveFileLayer.IsFileFailure(e2)) { }
            Log.Line($"level order not saved to {full}: {e.Message}");
            setHint($"Not saved: {e.Message}");
        }
    }

    private static void setHint(string _text) => PanelCommon.setText(SceneObject.Find("Canvas")?.FindChild("Hint"), _text);
}

/// <summary>A marker on layout objects of the editing scene; nothing reads it.</summary>
public sealed class HoleDataScriptForLevelEditor : Component
{
    public int m_ParNum = 1;
}
