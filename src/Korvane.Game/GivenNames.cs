using System.Diagnostics.CodeAnalysis;

// The framework keeps the private field names it was designed with (m_ prefix); every other private field
// follows the house convention enforced by .editorconfig.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_AudioController.m_fade", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_AudioFader.m_fade", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_Behaviour.m_cachedTransform", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_FrameRate.m_label", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_FrameRate.m_shownRate", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_GameData.m_settingProfile", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_GameManager.m_enterInGame", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_MatchTimeManager.m_serverTimeReference", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_MatchTimeManager.m_timeIsUp", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_MatchTimeManager.m_timeState", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_Spring.m_current", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_Spring.m_layerSum", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_Spring.m_layerSumDirty", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_Spring.m_target", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_Spring.m_velocity", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_TweenAnchorPosition.m_rect", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_TweenBase.m_motion", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_UIReferences.m_uiMask", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_VirtualAudioController.m_list", Justification = "Given name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:vx_WeaponBase.m_gunInfo", Justification = "Given name.")]
