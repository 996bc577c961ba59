/// <summary>The debugger's own settings, stored under "DEBUG_SAVE". "sensitivity" is kept for tools that read it; the game reads nothing of it.</summary>
[Serializable]
public class DebuggerSave
{
    public float sensitivity = 1f;
}
