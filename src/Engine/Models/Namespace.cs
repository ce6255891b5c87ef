namespace Engine.Models { }
