/// <summary>The sample screens the framework's navigator knows.</summary>
public enum ScreenType
{
    Screen1 = 0,
    Screen2 = 1,
    Screen3 = 2,
    Screen4 = 3,
}
