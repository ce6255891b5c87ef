namespace Engine.Timeline { }
