namespace T1
{
    /// <summary>The sound rule shared by panels, popups and popovers.</summary>
    public static class UISound
    {
        /// <summary>Only when the element plays sounds: its effect, or the library's panel sound when it names none.</summary>
        public static void Play(bool playSound, SoundEffect? effect)
        {
            if (!playSound) return;
            effect ??= The.Sounds?.uiPanelAppear;
            effect?.Play(1f, null);
        }
    }
}
