namespace Pelomar.Engine;

/// <summary>What a text input holds: free text, or a password shown masked and never copied out.</summary>
public enum InputContentType { Standard, Password }
