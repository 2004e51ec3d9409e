namespace Engine;

/// <summary>Something with a tint colour that tweens can fade or recolour (UI graphics, materials).</summary>
public interface IColorTarget { Color color { get; set; } }

/// <summary>Something with an alpha of its own that tweens can fade (canvas groups).</summary>
public interface IAlphaTarget { float alpha { get; set; } }
