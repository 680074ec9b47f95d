namespace Dentro.Engine.Interface;

/// <summary>What a toolkit tween does at the end of its run.</summary>
public enum UiTweenStyle
{
    /// <summary>Stops, calls its finish listeners and switches itself off.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Turns round and plays back.</summary>
    PingPong,
}
