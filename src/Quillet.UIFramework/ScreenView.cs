/// <summary>A full-screen panel that takes touches from the end of its show animations to the end of its hide animations.</summary>
public class ScreenView : UIBase
{
    public override void Show(EnableDirection m_direction) => ShowCanvas(m_direction);

    public override void Hide(EnableDirection m_direction) => HideCanvas(m_direction);

    public override void OnScreenLoaded()
    {
        if (_raycaster != null)
        {
            _raycaster.Enabled = true;
        }
    }

    public override void OnScreenHidden()
    {
        if (_raycaster != null)
        {
            _raycaster.Enabled = false;
        }
    }

    public bool isCanvasActive() => _canvas?.Enabled ?? false;
}
