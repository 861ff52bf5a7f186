/// <summary>Which way a panel is shown or hidden; its elements pick from it the edge they enter from or leave to.</summary>
public enum EnableDirection
{
    Forward = 0,
    Reverse = 1,
}
