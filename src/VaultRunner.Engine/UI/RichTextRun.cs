namespace VaultRunner.Engine;

/// <summary>A piece of text with one style; a colour or size of null keeps the component's own.</summary>
internal readonly record struct RichTextRun(string Text, Color? Color, float? Size, bool Bold);
